/*
 * Sends a run of framed messages over one blocking socket and counts the replies. Exchange writes
 * all its packets, in batches, before it reads the first reply, then returns once as many replies
 * as messages have been cut from the stream. Reply contents are not checked.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Client.Net;

namespace Bench.Net;

/// <summary>
/// The same exchange as the network client, written straight on a socket: frame each message with the
/// 20-byte head, write in batches of at most 8192 bytes, read and cut the replies. What the client costs
/// is measured against this.
/// </summary>
internal sealed class RawEchoClient : IDisposable
{
    private readonly Socket socket;
    private readonly byte[] batch = new byte[NetProtocol.MaxSendBatch];
    private readonly byte[] receive = new byte[64 * 1024];
    /// <summary>
    /// Goes up by one per packet and carries on across Exchange calls, since they share one
    /// connection.
    /// </summary>
    private int counter = NetProtocol.CounterStart;

    public RawEchoClient(int port)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
    }

    public void Exchange(int msgId, byte[] body, int count)
    {
        int packetLength = NetProtocol.SendHeadSize + body.Length;
        int filled = 0;
        for (int i = 0; i < count; i++)
        {
            // Sends the batch when the next packet would not fit. A 32-byte body makes a 52-byte
            // packet, so 157 packets (8164 bytes) go in 8192. A single packet must fit in an empty
            // batch.
            if (filled + packetLength > batch.Length)
            {
                socket.Send(batch, 0, filled, SocketFlags.None);
                filled = 0;
            }
            var packet = batch.AsSpan(filled, packetLength);
            BinaryPrimitives.WriteInt32BigEndian(packet, packetLength);
            BinaryPrimitives.WriteInt64BigEndian(packet[4..], DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            BinaryPrimitives.WriteInt32BigEndian(packet[12..], NetProtocol.CheckWord(packetLength, counter++));
            BinaryPrimitives.WriteInt32BigEndian(packet[16..], msgId);
            body.CopyTo(packet[20..]);
            filled += packetLength;
        }
        if (filled > 0)
            socket.Send(batch, 0, filled, SocketFlags.None);

        int replies = 0, buffered = 0;
        while (replies < count)
        {
            int read = socket.Receive(receive, buffered, receive.Length - buffered, SocketFlags.None);
            if (read <= 0)
                throw new IOException("server closed");
            buffered += read;
            int at = 0;
            while (buffered - at >= 4)
            {
                // The mask keeps only the size bits of the first word. This size leaves out its
                // own 4 bytes, unlike packetLength, which counts the whole head.
                int size = (int)(BinaryPrimitives.ReadUInt32BigEndian(receive.AsSpan(at)) & NetProtocol.SizeMask);
                if (buffered - at < 4 + size)
                    break;
                at += 4 + size;
                replies++;
            }
            // Moves an incomplete reply to the front so the next read continues it: with 100 bytes
            // buffered and two 44-byte replies cut, the last 12 move to offset 0.
            Buffer.BlockCopy(receive, at, receive, 0, buffered - at);
            buffered -= at;
        }
    }

    public void Dispose() => socket.Dispose();
}
