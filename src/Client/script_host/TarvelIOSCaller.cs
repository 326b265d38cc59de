namespace Client.ScriptHost;

/// <summary>An iOS-only publisher caller; on this build it has nothing to call.</summary>
public sealed class TarvelIOSCaller
{
    public TarvelIOSCaller()
    {
    }
}
