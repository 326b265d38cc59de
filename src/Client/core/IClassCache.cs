namespace Client.Core;

/// <summary>
/// Base of objects pooled by <see cref="ClassCacheManager"/>. After its first construction a pooled
/// object only ever sees <see cref="FakeCtr"/> on the way out of the pool and <see cref="FakeDtr"/>
/// on the way back in.
/// </summary>
public class IClassCache
{
    public virtual bool doCache
    {
        get => false;
        set => Logger.wrn(GetType().Name + "doCache do not allow modify");
    }

    public virtual void FakeCtr(IParam? param)
    {
    }

    public virtual void FakeDtr()
    {
    }
}
