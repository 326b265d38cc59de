/*
 * Carries messages in two independent directions. Outgoing ones wait in msgQueue until
 * LoopSendPackage turns them into pooled packets through frameEntry and encodePackage, copies them
 * into the send batch and passes the batch to sendFunc; the tail of a packet that does not fit
 * waits for the next pass. Incoming chunks enter DecodePackage, gather in the receive ring and
 * leave through decodeBuffered, which calls back for each complete packet and inflates gzip
 * payloads first. Only msgQueue is locked, so the batch and remainder fields belong to the send
 * loop, the ring and inflate buffers to the decoding thread.
 */
using Client.Core;

namespace Client.Net;

/// <summary>
/// Frames outgoing messages into packets with a 20-byte head and batches them into writes of at most
/// 8192 bytes; cuts the received byte stream into packets by their 4-byte head word. One per connection:
/// queueing runs on the caller's thread, framing on the send loop, decoding on the worker.
/// </summary>
public sealed class NetPackageHandler
{
    public const int MAX_SEND_SIZE = NetProtocol.MaxSendBatch;

    /// <summary>Starting capacity of the receive ring.</summary>
    public const int ReceiveBufferSize = 30720;

    private const int InflateCopySize = 4096;

    // Process-wide: every connection's packets share one count, taken atomically.
    private static int s_packetCounter = NetProtocol.CounterStart;

    private readonly Action<byte[], int>? sendFunc;
    private readonly Queue<SendMsgEntry> msgQueue = new();
    /// <summary>
    /// Batch being filled; its first m_sendOnceSize bytes are packet data that sendFunc has not yet
    /// taken.
    /// </summary>
    private readonly byte[] m_sendOnceBuffer = new byte[MAX_SEND_SIZE];
    private int m_sendOnceSize;
    /// <summary>
    /// Pooled packet whose tail missed the batch, or null. While it is set, m_remainBufferIdx plus
    /// m_remainBufferSize equals the packet length and no further message is dequeued, so packets
    /// do not interleave.
    /// </summary>
    private byte[]? m_remainBuffer;
    private int m_remainBufferSize;
    private int m_remainBufferIdx;

    private readonly int maxPacketSize;
    private readonly byte[] inflateCopyBuffer = new byte[InflateCopySize];
    /// <summary>
    /// Reused for each gzip payload, so it has to be empty again before the next one starts.
    /// </summary>
    private readonly MemoryStream inflated = new();
    private NetByteBuffer receiveBuff = new(ReceiveBufferSize, true);

    public NetPackageHandler(Action<byte[], int>? sendFunc)
        : this(sendFunc, NetProtocol.MaxReceivePacketSize)
    {
    }

    /// <param name="maxPacketSize">Largest size a received head may give (message id and payload).</param>
    internal NetPackageHandler(Action<byte[], int>? sendFunc, int maxPacketSize)
    {
        this.sendFunc = sendFunc;
        // The lower bound is 4 because a size counts the message id; the upper bound is the
        // largest 23-bit value, 8388607.
        this.maxPacketSize = Math.Clamp(maxPacketSize, NetProtocol.MsgIdSize, NetProtocol.MaxReceivePacketSize);
    }

    /// <summary>The fields of the client-to-server head, in wire order.</summary>
    public struct PackageHead
    {
        public int Length;
        public long Times;
        public int Magic;
        public int MsgId;
    }

    /// <summary>Messages waiting to be framed.</summary>
    public int QueueCount
    {
        get { lock (msgQueue) return msgQueue.Count; }
    }

    internal int ReceiveCapacity => receiveBuff.maxSize();

    internal int ReceiveBuffered => receiveBuff.remaining();

    /// <summary>
    /// A new connection's stream starts with its own first head: bytes an earlier connection left unfinished
    /// (or a ring grown for it) would only misframe it. Worker only.
    /// </summary>
    internal void ResetReceive()
    {
        if (receiveBuff.remaining() > 0)
            NetLog.Warning("dropping " + receiveBuff.remaining() + " bytes of an unfinished packet from the previous connection");
        receiveBuff = new NetByteBuffer(ReceiveBufferSize, true);
    }

    /// <summary>The counter value the next framed packet will carry.</summary>
    internal static int PeekPacketCounter => Volatile.Read(ref s_packetCounter);

    internal static void SetPacketCounter(int value) => Volatile.Write(ref s_packetCounter, value);

    /// <summary>
    /// Only queues: size is checked against buff later, on the send loop, where a mismatch is
    /// logged and the message dropped. The entry takes over buff and frees it to the byte pool once
    /// framed, so the caller must not touch the array after this call.
    /// </summary>
    public void AddToSendQueue(int msgId, byte[]? buff, int size)
    {
        var entry = ClassCacheManager.New<SendMsgEntry>(null);
        entry.msgId = msgId;
        entry.buff = buff;
        entry.size = size;
        Enqueue(entry);
    }

    /// <summary>
    /// The id, data and size are read from msg when it is framed, not here, so the message must
    /// stay unchanged until then.
    /// </summary>
    public void AddToSendQueue(IMsg msg)
    {
        var entry = ClassCacheManager.New<SendMsgEntry>(null);
        entry.msg = msg;
        Enqueue(entry);
    }

    /// <summary>One pass of the send loop: continue a split packet, frame queued messages, write one batch.</summary>
    public void LoopSendPackage()
    {
        if (sendFunc == null)
            return;
        try
        {
            // The tail goes first, because the peer must receive the rest of a split packet before
            // any new head.
            if (m_remainBuffer != null)
                continueRemainder();
            while (m_sendOnceSize < MAX_SEND_SIZE && m_remainBuffer == null)
            {
                SendMsgEntry? entry;
                lock (msgQueue)
                {
                    if (!msgQueue.TryDequeue(out entry))
                        break;
                }
                byte[]? packet = null;
                int packetLength = 0;
                try
                {
                    packet = frameEntry(entry, out packetLength);
                }
                catch (Exception e)
                {
                    NetLog.Error(e.ToString());
                }
                finally
                {
                    // The message bytes are already copied into the packet, or the message is
                    // dropped, so the entry and what it owns can go back to their pools before the
                    // batch is written.
                    ClassCacheManager.Delete(ref entry);
                }
                if (packet != null)
                    appendPacket(packet, packetLength);
            }
            if (m_sendOnceSize > 0)
            {
                // The same array is refilled on the next pass, so sendFunc must be done with it
                // when it returns.
                sendFunc(m_sendOnceBuffer, m_sendOnceSize);
                // Reached only when sendFunc returns normally; after an exception the batch is
                // kept and offered again on the next pass.
                m_sendOnceSize = 0;
            }
        }
        catch (Exception e)
        {
            NetLog.Error(e.ToString());
        }
    }

    /// <summary>
    /// Appends received bytes and calls <paramref name="callback"/> for every complete packet. False when
    /// the stream cannot be framed any further (a head with an impossible size); the ring is then emptied
    /// and the caller should close the connection.
    /// </summary>
    public bool DecodePackage(byte[]? bytes, int length, Action<int, byte[]?, int>? callback)
    {
        if (bytes == null || length <= 0)
        {
            NetLog.Error("接受数据异常: bytesToRead <= 0 || bytes == null");
            return true;
        }
        if (callback == null)
        {
            NetLog.Error("解析消息的回调函数为空");
            return true;
        }
        length = Math.Min(length, bytes.Length);
        // With a full 30720-byte ring and 8192 new bytes the request is 8192 + 61440 = 69632.
        // Doubling keeps a run of large chunks from copying the ring each time.
        if (receiveBuff.canUse() < length)
            growRing(length + 2 * receiveBuff.maxSize(), length);
        receiveBuff.put(bytes, 0, length);
        // The ring now holds a copy, so the array goes back to the pool here; the caller gives up
        // ownership and must not reuse it.
        GlobalNetBytesCache.Free(bytes);
        try
        {
            return decodeBuffered(callback);
        }
        catch (Exception e)
        {
            NetLog.Error("解析数据异常," + NetLog.Describe(e));
            return true;
        }
    }

    /// <summary>Frames one message into a pooled array; the packet is its first <paramref name="packetLength"/> bytes.</summary>
    internal static byte[] encodePackage(int msgId, byte[]? data, int length, out int packetLength)
    {
        long times = TimeUtils.currentMilliseconds(false, true);
        // Increment returns the new value, so subtracting 1 gives this packet the value from
        // before the step and no two threads share one. With counter 0x10000 and 100 payload bytes
        // the length is 120 and the check word is 120 ^ 0x10000 ^ 0x5A3C96 = 0x5B3CEE.
        int counter = Interlocked.Increment(ref s_packetCounter) - 1;
        packetLength = length + NetProtocol.SendHeadSize;
        // The pool may hand out a longer array, which is why the packet length travels separately.
        var packet = GlobalNetBytesCache.Alloc(packetLength);
        var head = new PackageHead
        {
            Length = packetLength,
            Times = times,
            Magic = NetProtocol.CheckWord(packetLength, counter),
            MsgId = msgId,
        };
        int offset = 0;
        XBuffer.WriteInt(head.Length, packet, ref offset);
        XBuffer.WriteLong(head.Times, packet, ref offset);
        XBuffer.WriteInt(head.Magic, packet, ref offset);
        XBuffer.WriteInt(head.MsgId, packet, ref offset);
        if (length > 0 && data != null)
            Buffer.BlockCopy(data, 0, packet, offset, length);
        return packet;
    }

    private void Enqueue(SendMsgEntry entry)
    {
        lock (msgQueue)
            msgQueue.Enqueue(entry);
    }

    private void continueRemainder()
    {
        var remain = m_remainBuffer!;
        // A 20000-byte packet that starts in an empty batch goes out as 8192, 8192 and 3616 bytes
        // over three passes.
        int count = Math.Min(m_remainBufferSize, MAX_SEND_SIZE - m_sendOnceSize);
        Buffer.BlockCopy(remain, m_remainBufferIdx, m_sendOnceBuffer, m_sendOnceSize, count);
        m_sendOnceSize += count;
        m_remainBufferIdx += count;
        m_remainBufferSize -= count;
        if (m_remainBufferSize == 0)
        {
            GlobalNetBytesCache.Free(remain);
            m_remainBuffer = null;
            m_remainBufferIdx = 0;
        }
    }

    private void appendPacket(byte[] packet, int packetLength)
    {
        int count = Math.Min(packetLength, MAX_SEND_SIZE - m_sendOnceSize);
        Buffer.BlockCopy(packet, 0, m_sendOnceBuffer, m_sendOnceSize, count);
        m_sendOnceSize += count;
        if (count < packetLength)
        {
            // The packet stays out of the pool until continueRemainder has copied its last byte. A
            // tail is left only when the batch is full, which also ends the loop in
            // LoopSendPackage.
            m_remainBuffer = packet;
            m_remainBufferIdx = count;
            m_remainBufferSize = packetLength - count;
        }
        else
        {
            GlobalNetBytesCache.Free(packet);
        }
    }

    private static byte[]? frameEntry(SendMsgEntry entry, out int packetLength)
    {
        packetLength = 0;
        var msg = entry.msg;
        if (msg == null)
        {
            if (!SizeFits(entry.size, entry.buff))
            {
                NetLog.Error("消息长度异常 > " + entry.size + " > id " + entry.msgId + ", data " + (entry.buff?.Length ?? 0));
                return null;
            }
            return encodePackage(entry.msgId, entry.buff, entry.size, out packetLength);
        }
        int msgId = msg.GetMsgId();
        // An id of 0 or less is asked for again up to five times, 3 ms apart, holding up the send
        // loop for about 15 ms before the message is dropped.
        for (int tries = 0; msgId <= 0 && tries < 5; tries++)
        {
            Thread.Sleep(3);
            msgId = msg.GetMsgId();
        }
        if (msgId <= 0)
        {
            NetLog.Error(DropText(msg, msgId));
            return null;
        }
        var data = msg.GetMsgData();
        int size = msg.GetMsgSize();
        if (!SizeFits(size, data))
        {
            NetLog.Error("消息长度异常 > " + Describe(msg) + " > id " + msgId + ", size " + size + ", data " + (data?.Length ?? 0));
            return null;
        }
        return encodePackage(msgId, data, size, out packetLength);
    }

    /// <summary>
    /// Null data allows only size 0. The last test keeps size plus the 20-byte head from
    /// overflowing an int.
    /// </summary>
    private static bool SizeFits(int size, byte[]? data) =>
        size >= 0 && size <= (data?.Length ?? 0) && size <= int.MaxValue - NetProtocol.SendHeadSize;

    private static string DropText(IMsg msg, int msgId)
    {
        if (msg is not IScriptMessageAdaptor adaptor)
            return "消息id异常 > 消息不是一个ILBaseMessageAdapter.Adaptor > " + msgId;
        var typeName = adaptor.ScriptTypeFullName;
        if (typeName == null)
            return "消息id异常 ad.instance == null >" + msgId;
        return "消息id异常 > " + typeName + " >" + msgId;
    }

    private static string Describe(IMsg msg) =>
        msg is IScriptMessageAdaptor adaptor ? adaptor.ScriptTypeFullName ?? "script message without object" : msg.GetType().FullName ?? "message";

    private bool decodeBuffered(Action<int, byte[]?, int> callback)
    {
        while (true)
        {
            if (receiveBuff.remaining() < NetProtocol.ReceiveHeadSize)
                return true;
            int head = receiveBuff.readInt32();
            int size = head & NetProtocol.SizeMask;
            // The shift is unsigned so that a set top bit does not make the flag negative. Head
            // 0x0100000A gives size 10 and flag 1: a 4-byte id and 6 gzip bytes.
            int flag = (int)((uint)head >> 24);
            if (size < NetProtocol.MsgIdSize || size > maxPacketSize)
            {
                NetLog.Error("接受数据异常, 数据长度超出限制: " + size + " " + head);
                // Nothing after a head like this can be framed; keeping it would poison the next connection too.
                receiveBuff.clear();
                return false;
            }
            // The ring could not hold this packet whole, so it cannot be complete yet. The head
            // word is put back before growing, so that copyFrom carries it over and the next call
            // reads it again. Size 40000 in a 30720-byte ring grows it to 61440.
            if (size + NetProtocol.ReceiveHeadSize > receiveBuff.maxSize())
            {
                receiveBuff.resetHead(NetProtocol.ReceiveHeadSize);
                growRing(Math.Max(size + NetProtocol.ReceiveHeadSize, 2 * receiveBuff.maxSize()), 0);
                return true;
            }
            // The head word is already consumed, so the rest is compared with size alone; when
            // short, the head is put back for the next call.
            if (receiveBuff.remaining() < size)
            {
                receiveBuff.resetHead(NetProtocol.ReceiveHeadSize);
                return true;
            }
            int msgId = receiveBuff.readInt32();
            byte[]? payload = null;
            int payloadLength = 0;
            int rawLength = size - NetProtocol.MsgIdSize;
            if (rawLength > 0)
            {
                var raw = GlobalNetBytesCache.Alloc(rawLength);
                receiveBuff.readBytes(raw, rawLength);
                // If inflating fails, payload is null with length 0 and the callback still runs,
                // just as for a packet that carries only an id.
                if (flag == NetProtocol.GzipFlag)
                {
                    payload = inflate(raw, rawLength, out payloadLength);
                    GlobalNetBytesCache.Free(raw);
                }
                else
                {
                    payload = raw;
                    payloadLength = rawLength;
                }
            }
            try
            {
                // The payload array is pooled, may be longer than payloadLength and is not freed
                // here; it passes to the callback.
                callback(msgId, payload, payloadLength);
            }
            catch (Exception e)
            {
                // The packets behind this one are complete and still deserve delivery.
                NetLog.Error("解析数据异常," + NetLog.Describe(e));
            }
        }
    }

    private void growRing(int wanted, int incoming)
    {
        // Normally room for one largest packet, its head word and one 8192-byte chunk; the second
        // operand raises the limit when the unread and incoming bytes need more, so the following
        // put fits.
        int limit = Math.Max(maxPacketSize + NetProtocol.ReceiveHeadSize + MAX_SEND_SIZE, receiveBuff.remaining() + incoming);
        int capacity = Math.Min(wanted, limit);
        if (capacity <= receiveBuff.maxSize())
            return;
        var grown = new NetByteBuffer(capacity, true);
        grown.copyFrom(receiveBuff);
        receiveBuff = grown;
    }

    private byte[]? inflate(byte[] raw, int rawLength, out int length)
    {
        length = 0;
        try
        {
            // The slice is needed because the pooled array can extend past the received bytes.
            GzipMember.Inflate(raw.AsSpan(0, rawLength), inflated, inflateCopyBuffer, NetProtocol.MaxInflatedSize);
            length = (int)inflated.Length;
            var result = GlobalNetBytesCache.Alloc(length);
            inflated.Position = 0;
            inflated.ReadExactly(result, 0, length);
            return result;
        }
        catch (Exception e)
        {
            NetLog.Error(e.ToString());
            length = 0;
            return null;
        }
        finally
        {
            // Runs after failures too, so a partial result cannot lead the next payload. The
            // length must be 0 before the capacity is, as MemoryStream rejects a capacity below
            // its length; buffers above 1 MiB are released rather than kept.
            inflated.SetLength(0);
            if (inflated.Capacity > 1024 * 1024)
                inflated.Capacity = 0;
        }
    }
}
