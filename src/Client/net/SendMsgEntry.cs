using Client.Core;

namespace Client.Net;

/// <summary>
/// One queued outgoing message: a message object, or an id with bytes and their valid length. The queue
/// owns the entry and what it holds; returning the entry frees both.
/// </summary>
public sealed class SendMsgEntry : IClassCache
{
    public IMsg? msg;
    public int size;
    public int msgId;
    public byte[]? buff;

    public override bool doCache
    {
        get => true;
        set { }
    }

    public override void FakeDtr()
    {
        GlobalNetBytesCache.Free(buff);
        var pooled = msg as IClassCache;
        if (pooled != null)
            ClassCacheManager.Delete(ref pooled);
        msg = null;
        buff = null;
        size = 0;
        msgId = 0;
    }
}
