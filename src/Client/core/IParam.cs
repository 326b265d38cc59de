namespace Client.Core;

/// <summary>Base of the pooled argument tuples handed to <see cref="IClassCache.FakeCtr"/>.</summary>
public class IParam : IClassCache
{
    private bool m_doCache;

    public override bool doCache
    {
        get => m_doCache;
        set => m_doCache = value;
    }
}
