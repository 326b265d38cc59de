using Client.Core;

namespace Client.Net;

/// <summary>
/// Base of the game's message classes. A message serialises its body once into a scratch buffer and
/// keeps a pooled copy of the bytes until it goes back to its pool.
/// </summary>
public class BaseMessage : IClassCache, IMsg
{
    /// <summary>Starting size of a thread's scratch buffer.</summary>
    public const int ScratchStartSize = 8192;

    /// <summary>A body that does not fit into this many bytes is not sent; the scratch buffer stops growing here.</summary>
    public const int MaxBodySize = 8 * 1024 * 1024;

    // One per thread: the send loops of two connections and the main thread serialise at the same time.
    [ThreadStatic]
    private static byte[]? t_scratch;

    protected byte[]? m_data;
    protected int m_size;

    // Not a static constructor: script classes deriving from this one are created by the interpreter,
    // which must not meet a type initializer among the constructors. Init is locked and runs once.
    public BaseMessage()
    {
        GlobalNetBytesCache.Init(512, 64, 64, 1);
    }

    /// <summary>Length of the calling thread's scratch buffer (0 before its first use).</summary>
    internal static int ScratchLength => t_scratch?.Length ?? 0;

    int IMsg.GetMsgId() => GetMsgId();

    public virtual int GetMsgSize()
    {
        if (m_data == null)
            GetMsgData();
        return m_size;
    }

    public virtual byte[]? GetMsgData() => Serialise();

    /// <summary>The same as <see cref="GetMsgData"/>, for callers on the main thread; both share the bytes.</summary>
    public byte[]? GetLocalData() => Serialise();

    public virtual int Read(byte[] bytes, int offset) => offset;

    public virtual int Write(byte[] bytes, int offset) => offset;

    public virtual int WriteWithType(byte[] bytes, int offset) => offset;

    public virtual void Reset()
    {
    }

    public virtual int GetMsgId() => 0;

    public override void FakeDtr()
    {
        GlobalNetBytesCache.Free(m_data);
        m_size = 0;
        m_data = null;
    }

    private byte[]? Serialise()
    {
        while (m_data == null)
        {
            var scratch = t_scratch ??= GlobalNetBytesCache.Alloc(ScratchStartSize);
            int size;
            try
            {
                size = Write(scratch, 0);
            }
            catch (Exception e) when (IsOutOfIndex(e))
            {
                if (e is not XBufferOutOfIndexException)
                    NetLog.Error(NetLog.Describe(e));
                if (scratch.Length >= MaxBodySize)
                {
                    NetLog.Error("message body larger than " + MaxBodySize + " bytes: " + GetType().FullName);
                    return null;
                }
                GlobalNetBytesCache.Free(scratch);
                t_scratch = GlobalNetBytesCache.Alloc(Math.Min(scratch.Length * 2, MaxBodySize));
                continue;
            }
            catch (Exception e)
            {
                NetLog.Error(NetLog.Describe(e));
                return null;
            }
            if (size < 0 || size > scratch.Length)
            {
                NetLog.Error("message body size " + size + " out of range: " + GetType().FullName);
                return null;
            }
            var data = GlobalNetBytesCache.Alloc(size);
            Buffer.BlockCopy(scratch, 0, data, 0, size);
            m_data = data;
            m_size = size;
        }
        return m_data;
    }

    // Script exceptions arrive wrapped, so the codec's failure may only show in the text.
    private static bool IsOutOfIndex(Exception e) =>
        e is XBufferOutOfIndexException || e.ToString().Contains(nameof(XBufferOutOfIndexException), StringComparison.Ordinal);
}
