using System.Buffers.Binary;
using System.IO.Compression;
using Client.Net;

namespace LocalServers.Game;

/// <summary>Builds server-to-client packets: head word (size, flag), message id, payload.</summary>
public static class ServerPacket
{
    public static byte[] Plain(int msgId, ReadOnlySpan<byte> body) => Build(msgId, body, 0);

    public static byte[] Gzip(int msgId, ReadOnlySpan<byte> body) => Build(msgId, Compress(body), NetProtocol.GzipFlag);

    /// <summary>A packet with an explicit flag byte around an already prepared payload.</summary>
    public static byte[] Build(int msgId, ReadOnlySpan<byte> payload, int flag)
    {
        var packet = new byte[NetProtocol.ReceiveHeadSize + NetProtocol.MsgIdSize + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(packet, NetProtocol.HeadWord(NetProtocol.MsgIdSize + payload.Length, flag));
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(4), msgId);
        payload.CopyTo(packet.AsSpan(8));
        return packet;
    }

    /// <summary>A bare head word with any size field, for heads that lie about their size.</summary>
    public static byte[] Head(int size, int flag = 0)
    {
        var head = new byte[NetProtocol.ReceiveHeadSize];
        BinaryPrimitives.WriteUInt32BigEndian(head, NetProtocol.HeadWord(size, flag));
        return head;
    }

    public static byte[] Compress(ReadOnlySpan<byte> body)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(body);
        return output.ToArray();
    }
}
