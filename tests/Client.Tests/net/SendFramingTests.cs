/*
 * Tests how NetPackageHandler frames outgoing messages and groups them into writes. Each packet is
 * a 20-byte big-endian head, holding length, time, check word and message id, followed by the
 * body. AddToSendQueue fills the queue, and LoopSendPackage packs packets into writes of up to
 * 8192 bytes for the callback given to the constructor, which here records them in writes. The
 * packet counter is static, so a test that sets it has to put it back.
 */
using System.Buffers.Binary;
using Client.Core;
using Client.Net;

using Client.Tests.Core;

namespace Client.Tests.Net;

[Collection(ProcessWideState.Name)]
public class SendFramingTests
{
    private readonly List<byte[]> writes = new();

    /// <summary>
    /// Copies just the used part of the buffer, so a recorded write keeps its content whatever
    /// later happens to that buffer.
    /// </summary>
    private NetPackageHandler Handler() => new((bytes, length) => writes.Add(bytes.AsSpan(0, length).ToArray()));

    /// <summary>
    /// The fields start at bytes 0, 4, 12 and 16, and the body at byte 20.
    /// </summary>
    private static (int Length, long Times, int Magic, int MsgId) Head(ReadOnlySpan<byte> packet) => (
        BinaryPrimitives.ReadInt32BigEndian(packet),
        BinaryPrimitives.ReadInt64BigEndian(packet[4..]),
        BinaryPrimitives.ReadInt32BigEndian(packet[12..]),
        BinaryPrimitives.ReadInt32BigEndian(packet[16..]));

    /// <summary>
    /// A body of 8172 bytes plus the 20-byte head makes 8192, exactly one full write.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8172)]
    public void Head_CarriesLengthClockCheckWordAndId(int bodyLength)
    {
        var body = Enumerable.Range(0, bodyLength).Select(i => (byte)(i * 7)).ToArray();
        // Read before encoding, because the check word uses the counter's value from before it
        // advances.
        int counter = NetPackageHandler.PeekPacketCounter;
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var packet = NetPackageHandler.encodePackage(42, body, bodyLength, out int packetLength);
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.Equal(bodyLength + 20, packetLength);
        var head = Head(packet);
        Assert.Equal(bodyLength + 20, head.Length);
        Assert.InRange(head.Times, before - 1000, after + 1000);
        Assert.Equal((bodyLength + 20) ^ counter ^ NetProtocol.CheckMask, head.Magic);
        Assert.Equal(42, head.MsgId);
        Assert.Equal(body, packet.AsSpan(20, bodyLength).ToArray());
    }

    /// <summary>
    /// The last two rows cover overflow from int.MaxValue to int.MinValue and the step from -1 to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(NetProtocol.CounterStart + 5, NetProtocol.CounterStart + 6)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(-1, 0)]
    public void Counter_AdvancesByOneAndWraps(int first, int second)
    {
        int saved = NetPackageHandler.PeekPacketCounter;
        try
        {
            NetPackageHandler.SetPacketCounter(first);
            var a = NetPackageHandler.encodePackage(1, null, 0, out _);
            var b = NetPackageHandler.encodePackage(1, null, 0, out _);
            // The check word is length, counter and mask combined by XOR, so the same length gives
            // the counter back. It is 20 here because a packet without a body is only its head.
            Assert.Equal(first, NetProtocol.CounterFromCheckWord(20, Head(a).Magic));
            Assert.Equal(second, NetProtocol.CounterFromCheckWord(20, Head(b).Magic));
        }
        finally
        {
            NetPackageHandler.SetPacketCounter(saved);
        }
    }

    [Fact]
    public void CheckWord_ChangesWithTheLengthAtTheSameCounter()
    {
        Assert.NotEqual(NetProtocol.CheckWord(20, 77), NetProtocol.CheckWord(21, 77));
        Assert.Equal(77, NetProtocol.CounterFromCheckWord(21, NetProtocol.CheckWord(21, 77)));
    }

    [Fact]
    public void ThreePacketsOverTwoWrites_TheStraddlingOneIsContinuedFirst()
    {
        var handler = Handler();
        var bodies = new[] { 3000, 3000, 3000 }.Select((n, i) => Enumerable.Repeat((byte)(i + 1), n).ToArray()).ToArray();
        foreach (var body in bodies)
            handler.AddToSendQueue(5, body, body.Length);

        handler.LoopSendPackage();
        handler.LoopSendPackage();
        handler.LoopSendPackage();

        // Three packets of 3020 bytes make 9060. The first write holds two whole packets, 6040
        // bytes, and 2152 bytes of the third; the second write holds the other 868. The third pass
        // has nothing left and must not write.
        Assert.Equal(new[] { 8192, 3 * 3020 - 8192 }, writes.Select(w => w.Length));
        var stream = writes.SelectMany(w => w).ToArray();
        for (int i = 0; i < 3; i++)
        {
            var packet = stream.AsSpan(i * 3020, 3020);
            Assert.Equal(3020, Head(packet).Length);
            Assert.Equal(bodies[i], packet[20..].ToArray());
        }
        Assert.Equal(0, handler.QueueCount);
    }

    [Fact]
    public void ManyPackets_GoOutInFullWritesButTheLast()
    {
        var handler = Handler();
        for (int i = 0; i < 1000; i++)
            handler.AddToSendQueue(5, new byte[30], 30);
        // The pass limit keeps a queue that never drains from hanging the test. 1000 packets of 50
        // bytes make 50000, which is six full writes and one of 848.
        for (int pass = 0; pass < 10 && handler.QueueCount > 0; pass++)
            handler.LoopSendPackage();
        // One more pass after the queue count reaches zero, in case the tail of a split packet is
        // still waiting.
        handler.LoopSendPackage();
        Assert.Equal(50 * 1000, writes.Sum(w => w.Length));
        Assert.All(writes.SkipLast(1), w => Assert.Equal(8192, w.Length));
    }

    [Fact]
    public void MessageObject_IsFramedAndReturnedToItsPool()
    {
        var handler = Handler();
        var message = ClassCacheManager.New<BytesMessage>(null);
        message.Id = 31;
        message.Body = [1, 2, 3];
        handler.AddToSendQueue(message);
        handler.LoopSendPackage();

        var packet = Assert.Single(writes);
        Assert.Equal((23, 31), (Head(packet).Length, Head(packet).MsgId));
        Assert.Equal(new byte[] { 1, 2, 3 }, packet[20..]);
        // FakeDtr raises Returned, so 1 means the message was released exactly once after sending.
        Assert.Equal(1, message.Returned);
    }

    /// <summary>
    /// None of the ids is positive. The logged text depends on the kind of message: one without the
    /// adaptor interface, an adaptor without a script type name, and one with it.
    /// </summary>
    public static TheoryData<IMsg, string> RefusedIds => new()
    {
        { new PlainForeignMsg(), "消息id异常 > 消息不是一个ILBaseMessageAdapter.Adaptor > 0" },
        { new ForeignMsg { Id = -3 }, "消息id异常 ad.instance == null >-3" },
        { new ForeignMsg { Id = 0, ScriptType = "Game.Net.LoginReq" }, "消息id异常 > Game.Net.LoginReq >0" },
    };

    [Theory]
    [MemberData(nameof(RefusedIds))]
    public void MessageWithoutAnId_IsDroppedAfterFiveRetriesWithItsKindLogged(IMsg msg, string expected)
    {
        using var log = new LogCapture();
        var handler = Handler();
        handler.AddToSendQueue(msg);
        handler.AddToSendQueue(5, [9], 1);
        handler.LoopSendPackage();

        Assert.Contains(expected, log.Errors);
        if (msg is ForeignMsg foreign)
            Assert.Equal(6, foreign.IdCalls);
        // 21 is the head plus the one-byte body of the second message, so dropping the first did
        // not stop the loop.
        Assert.Equal(21, Head(Assert.Single(writes)).Length);
    }

    /// <summary>
    /// The rows are a negative size, a size of 5 for four bytes of data, and a size of 1 with no
    /// data.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(5, 4)]
    [InlineData(1, null)]
    public void MessageWhoseSizeDoesNotFitItsData_IsDroppedAndTheLoopGoesOn(int size, int? dataLength)
    {
        using var log = new LogCapture();
        var handler = Handler();
        var data = dataLength is int n ? new byte[n] : null;
        handler.AddToSendQueue(new ForeignMsg { Id = 8, Size = size, Data = data });
        // Sends the same bad size and data through the raw overload, so each of the two ways in
        // logs one error.
        handler.AddToSendQueue(8, data, size);
        handler.AddToSendQueue(5, [9], 1);
        handler.LoopSendPackage();

        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("消息长度异常")));
        Assert.Equal(21, Head(Assert.Single(writes)).Length);
        Assert.Equal(0, handler.QueueCount);
    }

    [Fact]
    public void WithoutAWriteFunction_NothingIsTaken()
    {
        var handler = new NetPackageHandler(null);
        // The packet has to stay queued, not be lost, when there is nothing to write it to.
        handler.AddToSendQueue(5, [1], 1);
        handler.LoopSendPackage();
        Assert.Equal(1, handler.QueueCount);
    }
}
