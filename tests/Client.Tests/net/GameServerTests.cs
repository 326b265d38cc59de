/*
 * Exercises the local game server with hand-built client packets over a raw loopback socket, so
 * that heads can be sent with chosen faults. ClientPacket builds the head, and the tests then wait
 * on the server's own records of packets, rejections and open connections, since it handles the
 * bytes independently of the test. The rule under test is that the counter carried in the check
 * word must move forward within a connection, together with limits on length and message id.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Client.Net;
using LocalServers.Game;

namespace Client.Tests.Net;

/// <summary>The local game server's own checks of client heads, driven over a raw socket.</summary>
public class GameServerTests
{
    /// <summary>
    /// The head is 20 bytes: length at 0, times at 4, check word at 12 and message id at 16; the
    /// body stays zero. The length includes the head, so a 3-byte body gives 23. The check word is
    /// computed from the length actually sent, so a false lengthField is refused for its length and
    /// not for a mismatched check word.
    /// </summary>
    private static byte[] ClientPacket(int msgId, int counter, int bodyLength, int? lengthField = null)
    {
        int length = lengthField ?? NetProtocol.SendHeadSize + bodyLength;
        var packet = new byte[NetProtocol.SendHeadSize + bodyLength];
        BinaryPrimitives.WriteInt32BigEndian(packet, length);
        BinaryPrimitives.WriteInt64BigEndian(packet.AsSpan(4), 1234);
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(12), NetProtocol.CheckWord(length, counter));
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(16), msgId);
        return packet;
    }

    /// <summary>
    /// These follow a first packet with counter 100. The last two rows use 101, a valid next
    /// counter, so that only the length or the id is wrong.
    /// </summary>
    public static TheoryData<string, byte[], string> BadSecondPackets => new()
    {
        { "counter goes back", ClientPacket(SampleGameMsgIds.Echo, 99, 0), "check word" },
        { "counter repeats", ClientPacket(SampleGameMsgIds.Echo, 100, 0), "check word" },
        { "length below the head", ClientPacket(SampleGameMsgIds.Echo, 101, 0, lengthField: 19), "length" },
        { "id not positive", ClientPacket(0, 101, 0), "message id" },
    };

    [Theory]
    [MemberData(nameof(BadSecondPackets))]
    public void WrongHead_IsRejectedAndTheConnectionClosed(string _, byte[] second, string reason)
    {
        using var server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromMinutes(1) });
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, server.Port);
        socket.Send(ClientPacket(SampleGameMsgIds.Echo, 100, 3));
        // Waiting here makes sure the first packet is recorded before Received is read and before
        // the bad one is sent.
        Assert.True(server.WaitForPackets(1, TimeSpan.FromSeconds(10)));
        Assert.Equal(100, server.Received[0].Counter);
        Assert.Equal(1234, server.Received[0].Times);

        socket.Send(second);
        Assert.True(server.WaitForRejections(1, TimeSpan.FromSeconds(10)));
        Assert.Contains(reason, server.Rejections[0]);
        Assert.True(server.WaitForOpenConnections(0, TimeSpan.FromSeconds(10)));
        // The rejected packet is not counted, so only the first remains.
        Assert.Equal(1, server.PacketCount);
    }

    [Fact]
    public void CounterWrappingPastTheTop_IsAccepted()
    {
        using var server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromMinutes(1) });
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, server.Port);
        // One step past int.MaxValue is int.MinValue, which a plain greater-than comparison would
        // take for a counter going back.
        socket.Send(ClientPacket(77, int.MaxValue, 0));
        socket.Send(ClientPacket(77, int.MinValue, 0));
        Assert.True(server.WaitForPackets(2, TimeSpan.FromSeconds(10)));
        Assert.Empty(server.Rejections);
    }

    [Fact]
    public void LoginAndTimeSync_AreAnswered()
    {
        using var server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromMinutes(1) });
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, server.Port);
        // Turns a missing answer into an exception after ten seconds instead of a hang.
        socket.ReceiveTimeout = 10_000;
        socket.Send(ClientPacket(SampleGameMsgIds.Login, 1, 0));
        socket.Send(ClientPacket(SampleGameMsgIds.TimeSync, 2, 0));
        // Two answers of 16 bytes: a 4-byte head word, a 4-byte id and an 8-byte body. The second
        // therefore has its id at 20 and its time at 24. TCP may deliver them in pieces, hence the
        // loop.
        var answers = new byte[32];
        int got = 0;
        while (got < answers.Length)
            got += socket.Receive(answers, got, answers.Length - got, SocketFlags.None);

        Assert.Equal(NetProtocol.HeadWord(12, 0), BinaryPrimitives.ReadUInt32BigEndian(answers));
        Assert.Equal(SampleGameMsgIds.Login, BinaryPrimitives.ReadInt32BigEndian(answers.AsSpan(4)));
        Assert.Equal(0, BinaryPrimitives.ReadInt32BigEndian(answers.AsSpan(8)));
        Assert.Equal(SampleGameMsgIds.TimeSync, BinaryPrimitives.ReadInt32BigEndian(answers.AsSpan(20)));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The clock is read after the answer arrived, so the server's time should lie slightly
        // before it; the wide lower bound allows for a slow run.
        Assert.InRange(BinaryPrimitives.ReadInt64BigEndian(answers.AsSpan(24)), now - 60_000, now + 1000);
    }
}
