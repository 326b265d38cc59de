/*
 * Drives NetPackageHandler with byte streams built by ServerPacket and checks what reaches the
 * callback. Feed cuts a stream into chunks, the handler buffers them in its ring and frames
 * packets, and Collect records the deliveries in a list that the assertions read. Two kinds of
 * failure are kept apart: a bad payload still delivers its id, with null bytes and length 0, and
 * decoding goes on, while an impossible size in a head makes DecodePackage return false and
 * empties the ring.
 */
using Client.Net;
using LocalServers.Game;

using Client.Tests.Core;

namespace Client.Tests.Net;

[Collection(ProcessWideState.Name)]
public class DecodeTests
{
    private readonly List<(int Id, byte[]? Bytes, int Length)> delivered = new();

    /// <summary>
    /// Copies just the first length bytes, so a record does not depend on what later happens to the
    /// array; null stays null.
    /// </summary>
    private void Collect(int id, byte[]? bytes, int length) =>
        delivered.Add((id, bytes?.AsSpan(0, length).ToArray(), length));

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static bool Feed(NetPackageHandler handler, byte[] stream, Action<int, byte[]?, int> callback, int chunk)
    {
        bool ok = true;
        for (int at = 0; at < stream.Length; at += chunk)
        {
            var piece = stream.AsSpan(at, Math.Min(chunk, stream.Length - at)).ToArray();
            // The &= operator does not short-circuit, so later chunks are still fed after a false
            // result, and one false makes the whole feed false.
            ok &= handler.DecodePackage(piece, piece.Length, callback);
        }
        return ok;
    }

    /// <summary>
    /// Chunks of 1 and 3 split heads as well as bodies, while 8192 exceeds the whole stream and
    /// brings the four packets in one call.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8192)]
    public void PacketsSplitOrJoinedAnyway_AreEachDeliveredOnceInOrder(int chunk)
    {
        var stream = Concat(
            ServerPacket.Plain(1, [10, 11]),
            ServerPacket.Plain(2, []),
            ServerPacket.Gzip(3, "hello"u8),
            ServerPacket.Plain(4, new byte[5000]));
        var handler = new NetPackageHandler(null);
        Assert.True(Feed(handler, stream, Collect, chunk));

        Assert.Equal(new[] { 1, 2, 3, 4 }, delivered.Select(d => d.Id));
        Assert.Equal(new byte[] { 10, 11 }, delivered[0].Bytes);
        Assert.Equal("hello"u8.ToArray(), delivered[2].Bytes);
        Assert.Equal(5000, delivered[3].Length);
        Assert.Equal(0, handler.ReceiveBuffered);
    }

    /// <summary>
    /// The two odd flag rows show that the flag byte is compared as a whole: 0x81 has the gzip bit
    /// set and is still treated as plain. A bad gzip body costs only its bytes, not the packet.
    /// </summary>
    public static TheoryData<string, byte[], int, byte[]?> Table => new()
    {
        { "size 4: no bytes", ServerPacket.Plain(6, []), 0, null },
        { "gzip good", ServerPacket.Gzip(6, [1, 2, 3]), 3, new byte[] { 1, 2, 3 } },
        { "gzip bad", ServerPacket.Build(6, [1, 2, 3, 4, 5], NetProtocol.GzipFlag), 0, null },
        { "flag 2 is plain", ServerPacket.Build(6, [1, 2], 2), 2, new byte[] { 1, 2 } },
        { "flag 0x81 is plain", ServerPacket.Build(6, [1, 2], 0x81), 2, new byte[] { 1, 2 } },
        { "bit 23 ignored", WithBit23(ServerPacket.Plain(6, [7])), 1, new byte[] { 7 } },
    };

    private static readonly byte[] Text = "a payload long enough to be worth compressing, a payload long enough"u8.ToArray();

    private static byte[] Gzipped(byte[] body)
    {
        var memory = new MemoryStream();
        // The gzip stream must be disposed before the bytes are taken, because closing it writes
        // the last block and the 8-byte trailer.
        using (var gzip = new System.IO.Compression.GZipStream(memory, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(body);
        return memory.ToArray();
    }

    private static byte[] Flipped(byte[] bytes, Index at)
    {
        // Works on a clone so that the caller's array keeps its good bytes.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 1;
        return copy;
    }

    /// <summary>A gzip head with a name, a comment and the head checksum, around <paramref name="body"/>.</summary>
    private static byte[] GzippedWithHeadFields(byte[] body)
    {
        var plain = Gzipped(body);
        // The fourth byte sets the flags for a head checksum (0x02), a name (0x08) and a comment
        // (0x10). Those fields must follow the fixed ten bytes in the order name, comment,
        // checksum.
        var head = new List<byte> { 0x1f, 0x8b, 8, 0x02 | 0x08 | 0x10, 0, 0, 0, 0, 0, 3 };
        head.AddRange("name\0"u8.ToArray());
        head.AddRange("comment\0"u8.ToArray());
        // The head checksum is the low 16 bits of the CRC-32 over the head bytes before it, stored
        // low byte first.
        uint crc = Client.Net.GzipMember.Crc32(head.ToArray());
        head.Add((byte)crc);
        head.Add((byte)(crc >> 8));
        // The plain member has a ten-byte head without optional fields, so skipping ten leaves its
        // deflate data and trailer.
        return head.Concat(plain.Skip(10)).ToArray();
    }

    /// <summary>
    /// Offsets follow the gzip layout. The trailer is four CRC bytes, then four length bytes, so ^6
    /// hits the CRC and ^2 the length. In the extended head the name takes bytes 10 to 14 and the
    /// comment 15 to 22, so a cut at 12 falls inside the name and byte 23 is the low checksum byte.
    /// </summary>
    public static TheoryData<string, byte[]> IncompleteGzip => new()
    {
        { "only its first byte", [0x1f] },
        { "cut in half", Gzipped(Text)[..(Gzipped(Text).Length / 2)] },
        { "without its trailer", Gzipped(Text)[..^8] },
        { "trailer cut", Gzipped(Text)[..^3] },
        { "wrong crc", Flipped(Gzipped(Text), ^6) },
        { "wrong length", Flipped(Gzipped(Text), ^2) },
        { "second member behind", Gzipped(Text).Concat(Gzipped([1, 2])).ToArray() },
        { "bytes behind the trailer", Gzipped(Text).Concat(new byte[] { 9, 9, 9 }).ToArray() },
        { "head cut inside its name", GzippedWithHeadFields(Text)[..12] },
        { "wrong head checksum", Flipped(GzippedWithHeadFields(Text), 23) },
    };

    [Theory]
    [MemberData(nameof(IncompleteGzip))]
    public void A_gzip_payload_that_is_not_one_whole_checked_member_yields_no_bytes(string _, byte[] payload)
    {
        using var log = new LogCapture();
        var handler = new NetPackageHandler(null);
        var packet = ServerPacket.Build(7, payload, NetProtocol.GzipFlag);
        // True even though the payload is refused: the framing was sound, so the connection can
        // carry on.
        Assert.True(handler.DecodePackage(packet, packet.Length, Collect));
        Assert.Equal((7, (byte[]?)null, 0), Assert.Single(delivered));
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_packet_whose_gzip_payload_is_one_byte_yields_no_bytes()
    {
        var handler = new NetPackageHandler(null);
        // The head word holds flag 0x01 and size 5, which counts the four id bytes plus one
        // payload byte; then come id 7 and that single byte.
        byte[] wire = [0x01, 0x00, 0x00, 0x05, 0x00, 0x00, 0x00, 0x07, 0x1f];
        Assert.True(handler.DecodePackage(wire, wire.Length, Collect));
        Assert.Equal((7, (byte[]?)null, 0), Assert.Single(delivered));
    }

    /// <summary>
    /// Counterpart to the two broken-head cases above: the same head left intact must inflate, so
    /// those cases fail for their damage and not for their optional fields.
    /// </summary>
    [Fact]
    public void A_whole_member_with_name_comment_and_head_checksum_inflates()
    {
        var handler = new NetPackageHandler(null);
        var packet = ServerPacket.Build(7, GzippedWithHeadFields(Text), NetProtocol.GzipFlag);
        Assert.True(handler.DecodePackage(packet, packet.Length, Collect));
        Assert.Equal(Text, Assert.Single(delivered).Bytes);
    }

    private static byte[] WithBit23(byte[] packet)
    {
        // The head word is big-endian, so the top bit of its second byte is bit 23, just above the
        // bits that the decoder takes as the size.
        packet[1] |= 0x80;
        return packet;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void DecodeTable(string _, byte[] packet, int length, byte[]? bytes)
    {
        var handler = new NetPackageHandler(null);
        Assert.True(handler.DecodePackage(packet, packet.Length, Collect));
        var only = Assert.Single(delivered);
        Assert.Equal(6, only.Id);
        Assert.Equal(length, only.Length);
        Assert.Equal(bytes, only.Bytes);
    }

    [Fact]
    public void PacketLargerThanTheRing_GrowsItInsteadOfFailing()
    {
        using var log = new LogCapture();
        var handler = new NetPackageHandler(null);
        var body = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        Assert.True(Feed(handler, ServerPacket.Plain(8, body), Collect, 8192));
        Assert.Equal(body, Assert.Single(delivered).Bytes);
        // 100,008 is the 100,000-byte body plus the 8-byte head; the packet must be whole in the
        // ring before it can be delivered.
        Assert.True(handler.ReceiveCapacity >= 100_008);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A size counts the four id bytes, so 0 and 3 are too small, and 70,000 is above the 65,536
    /// cap set below.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(70_000)]
    public void HeadWithAnImpossibleSize_IsAProtocolErrorAndEmptiesTheRing(int size)
    {
        using var log = new LogCapture();
        var handler = new NetPackageHandler(null, maxPacketSize: 65_536);
        var stream = Concat(ServerPacket.Plain(1, [1]), ServerPacket.Head(size), ServerPacket.Plain(2, [2]));
        Assert.False(handler.DecodePackage(stream, stream.Length, Collect));
        // Packet 1 was framed before the bad head and stays delivered; packet 2 behind it is
        // thrown away with the ring's contents.
        Assert.Equal(new[] { 1 }, delivered.Select(d => d.Id));
        Assert.Contains(log.Errors, e => e.StartsWith("接受数据异常, 数据长度超出限制: " + size + " "));
        Assert.Equal(0, handler.ReceiveBuffered);

        // The next connection's stream frames cleanly again.
        var next = ServerPacket.Plain(3, [3]);
        Assert.True(handler.DecodePackage(next, next.Length, Collect));
        Assert.Equal(3, delivered[^1].Id);
    }

    [Fact]
    public void GzipBomb_StopsAtTheCapAndDeliversNoBytes()
    {
        using var log = new LogCapture();
        var handler = new NetPackageHandler(null);
        // One byte over the inflated cap, made of zeros so that it compresses to a small packet;
        // the refusal then comes from the inflated size and not from the packet size.
        var packet = ServerPacket.Gzip(6, new byte[NetProtocol.MaxInflatedSize + 1]);
        Assert.True(packet.Length < 100_000);
        Assert.True(Feed(handler, packet, Collect, 8192));
        var only = Assert.Single(delivered);
        Assert.Equal((6, 0), (only.Id, only.Length));
        Assert.Null(only.Bytes);
        Assert.Contains(log.Errors, e => e.Contains("gzip"));
    }

    [Fact]
    public void CallbackThatThrows_DoesNotStopThePacketsBehindIt()
    {
        using var log = new LogCapture();
        var handler = new NetPackageHandler(null);
        var stream = Concat(ServerPacket.Plain(1, [1]), ServerPacket.Plain(2, [2]), ServerPacket.Plain(3, [3]));
        // The exception is caught and logged per packet, so the result stays true and packet 3 is
        // still delivered from the same call.
        Assert.True(handler.DecodePackage(stream, stream.Length, (id, bytes, length) =>
        {
            if (id == 2)
                throw new InvalidOperationException("handler broke");
            Collect(id, bytes, length);
        }));
        Assert.Equal(new[] { 1, 3 }, delivered.Select(d => d.Id));
        Assert.Contains(log.Errors, e => e.StartsWith("解析数据异常,handler broke"));
    }

    [Fact]
    public void NoBytesOrNoCallback_IsLoggedAndIgnored()
    {
        using var log = new LogCapture();
        var handler = new NetPackageHandler(null);
        Assert.True(handler.DecodePackage(null, 4, Collect));
        Assert.True(handler.DecodePackage(new byte[4], 0, Collect));
        // With no callback the four bytes are not kept either, as the empty ring at the end shows.
        Assert.True(handler.DecodePackage(new byte[4], 4, null));
        Assert.Equal(2, log.Errors.Count(e => e == "接受数据异常: bytesToRead <= 0 || bytes == null"));
        Assert.Contains("解析消息的回调函数为空", log.Errors);
        Assert.Equal(0, handler.ReceiveBuffered);
    }
}
