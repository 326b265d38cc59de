/*
 * Drives the client's TCP socket against a game server, or a raw listener, on the loopback
 * interface. The probe hands its callbacks to the socket and queues the connect results,
 * disconnect codes and packets, and each test takes them off in the order it expects, waiting for
 * each. Since the work happens on other threads, tests wait for a result before the next step, and
 * prove that something doesn't happen by waiting a short while for silence. The cases cover
 * connecting, closing, reconnecting, broken streams and the packet counter.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Client.Net;
using LocalServers.Game;

using Client.Tests.Core;

namespace Client.Tests.Net;

/// <summary>
/// Tests in the same xUnit collection don't run in parallel with each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public class AsyncTCPSocketTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own server,
    /// with its counts and received packets starting from nothing.
    /// </summary>
    private readonly GameServer server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromMinutes(2) });

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Arrays are compared by content here, so a packet matches when its id and its bytes do.
    /// </summary>
    private static void AssertPacket((int Id, byte[] Bytes) packet, int id, byte[] bytes)
    {
        Assert.Equal(id, packet.Id);
        Assert.Equal(bytes, packet.Bytes);
    }

    [Fact]
    public void Connect_SucceedsAndEchoesAMessage()
    {
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        // The result has to be awaited before sending, because a message sent without a connection
        // is dropped.
        Assert.Equal(NetCode.Success, probe.NextConnect());
        Assert.True(probe.Socket.IsConnected());

        probe.Socket.SendToServer(SampleGameMsgIds.Echo, [1, 2, 3], 3);
        AssertPacket(probe.NextReceived(), SampleGameMsgIds.Echo, [1, 2, 3]);
    }

    [Fact]
    public void Connect_ToAPortNobodyListensOn_IsRefused()
    {
        server.RefuseConnections();
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        Assert.Equal(NetCode.EndConnectErr, probe.NextConnect());
        Assert.False(probe.Socket.IsConnected());
        // The status returns to its starting value, which is what lets the same socket try again.
        Assert.Equal(SocketStatus.Unconnect, probe.Socket.Status);
    }

    [Fact]
    public void Connect_AfterAFailedOne_WorksWithAFreshSocket()
    {
        server.RefuseConnections();
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        Assert.Equal(NetCode.EndConnectErr, probe.NextConnect());

        server.AcceptConnections();
        // The second attempt goes through the same probe, so whatever the failed attempt left
        // behind would show here.
        probe.Connect(server.Port);
        Assert.Equal(NetCode.Success, probe.NextConnect());
    }

    [Fact]
    public void Connect_ToAListenerThatNeverAccepts_TimesOut()
    {
        using var stalling = StallingListener.Start();
        // The time-out needs a full accept queue; otherwise the system could complete the
        // connection and the test would prove nothing.
        Assert.True(stalling.IsFull, "could not fill the accept queue on this system");
        using var probe = new SocketProbe(connectTimeoutMs: 300);
        probe.Connect(stalling.Port);
        Assert.Equal(NetCode.TimeOut, probe.NextConnect());
        // The status may change slightly after the callback has been queued, so it is polled
        // rather than read once.
        Assert.True(SpinWait.SpinUntil(() => probe.Socket.Status == SocketStatus.Unconnect, SocketProbe.Wait));
        // A connection that was never made reports only a connect result, not a disconnect.
        Assert.Empty(probe.Disconnects);
    }

    [Fact]
    public void ConnectTwice_ReportsIsConnectedForTheSecond()
    {
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        // The second call is made without waiting for the first, yet the answers arrive in call
        // order: success, then IsConnected.
        probe.Connect(server.Port);
        Assert.Equal(NetCode.Success, probe.NextConnect());
        Assert.Equal(NetCode.IsConnected, probe.NextConnect());
        // The client can see success before the server has counted the connection, so the count is
        // awaited before it is compared.
        Assert.True(server.WaitForAccepted(1, SocketProbe.Wait));
        Assert.Equal(1, server.AcceptedCount);
    }

    [Fact]
    public void ServerClose_ReportsEndReadErrThenClosed()
    {
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        Assert.Equal(NetCode.Success, probe.NextConnect());
        // Without this wait CloseAll could run before the server holds the connection, and nothing
        // would be closed.
        Assert.True(server.WaitForAccepted(1, SocketProbe.Wait));
        server.CloseAll();
        // Two events are expected in this order: the read that failed, then the close itself. Code
        // that reconnects should wait for the second.
        Assert.Equal(NetCode.EndReadErr, probe.NextDisconnect());
        Assert.Equal(NetCode.Closed, probe.NextDisconnect());
        Assert.False(probe.Socket.IsConnected());
    }

    [Fact]
    public void CloseWithoutNotice_GivesTheAbortedReadButNoClosed()
    {
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        Assert.Equal(NetCode.Success, probe.NextConnect());
        probe.Socket.CloseSocket(false);
        var code = probe.NextDisconnect();
        // The aborted read may surface as EndReadErr or as a code above zero, so the test accepts
        // either.
        Assert.True(code == NetCode.EndReadErr || (int)code > 0, code.ToString());
        // The code already taken must be the only one: with false the socket doesn't announce
        // Closed.
        Assert.False(probe.Disconnects.TryTake(out var more, TimeSpan.FromMilliseconds(200)), more.ToString());
        // The server must see the connection go as well, so a quiet close still releases it.
        Assert.True(server.WaitForOpenConnections(0, SocketProbe.Wait));
    }

    [Fact]
    public void CloseWithNotice_ReportsClosed()
    {
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        Assert.Equal(NetCode.Success, probe.NextConnect());
        probe.Socket.CloseSocket(true);
        Assert.Equal(NetCode.Closed, probe.NextDisconnect());
        // The read the close aborted belongs to a connection whose events are over.
        Assert.False(probe.Disconnects.TryTake(out var more, TimeSpan.FromMilliseconds(300)), more.ToString());
    }

    /// <summary>
    /// The rows combine ways of losing the connection with a second server that answers or not,
    /// since a failed reconnect must be kept apart from the old events too.
    /// </summary>
    [Theory]
    [InlineData(GameServerFault.HeadSizeBelowFour, true)]
    [InlineData(GameServerFault.HeadSizeBelowFour, false)]
    [InlineData(GameServerFault.HeadSizeOverLimit, true)]
    [InlineData(GameServerFault.CloseMidPacket, false)]
    public void A_reconnect_on_the_close_hears_nothing_more_of_the_old_connection(GameServerFault fault, bool reachable)
    {
        int again = reachable ? server.Port : UnusedPort();
        using var probe = new SocketProbe(maxPacketSize: 65_536);
        var reconnected = new BlockingCollection<NetCode>();
        // Everything that arrives too late ends up in this queue: events of the old connection
        // after its close, and disconnects or errors of the new one.
        var late = new BlockingCollection<NetCode>();
        var closedSeen = false;
        probe.Socket.ConnectServer("127.0.0.1", server.Port, probe.Connects.Add, code =>
        {
            if (closedSeen)
            {
                late.Add(code);
                return;
            }
            probe.Disconnects.Add(code);
            if (code != NetCode.Closed)
                return;
            // The flag is set before connecting again, so an old event that arrives during the
            // call already counts as late.
            closedSeen = true;
            // What a script does on the close: connect again at once, with new callbacks.
            probe.Socket.ConnectServer("127.0.0.1", again, reconnected.Add, late.Add, (_, _, _) => { });
        }, (_, _, _) => { });
        Assert.Equal(NetCode.Success, probe.NextConnect());
        // The fault is switched on only after the connect succeeded, and the echo request below
        // then provokes the broken answer.
        server.Fault = fault;
        probe.Socket.SendToServer(SampleGameMsgIds.Echo, [1, 2, 3, 4, 5, 6], 6);

        var first = probe.NextDisconnect();
        Assert.Equal(NetCode.Closed, probe.NextDisconnect());
        // A cut packet ends as a failed read, while a head outside the limits is refused by the
        // client itself, hence the two codes.
        Assert.Equal(fault == GameServerFault.CloseMidPacket ? NetCode.EndReadErr : NetCode.ReciveDisconnect, first);
        server.Fault = GameServerFault.None;
        var answer = SocketProbe.Next(reconnected);
        // For the unreachable port only failure is required, not a particular code.
        Assert.True(reachable ? answer == NetCode.Success : answer != NetCode.Success, answer.ToString());
        Assert.False(late.TryTake(out var stray, TimeSpan.FromMilliseconds(300)), stray.ToString());
        Assert.False(probe.Disconnects.TryTake(out var more, TimeSpan.FromMilliseconds(50)), more.ToString());
    }

    [Fact]
    public void Reconnect_KeepsCountingPackets()
    {
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        Assert.Equal(NetCode.Success, probe.NextConnect());
        probe.Socket.SendToServer(SampleGameMsgIds.Echo, [1], 1);
        probe.NextReceived();
        probe.Socket.CloseSocket(true);
        // Contains looks without removing, because the code of the aborted read may sit in the
        // queue ahead of Closed.
        Assert.True(SpinWait.SpinUntil(() => probe.Disconnects.Contains(NetCode.Closed), SocketProbe.Wait));

        probe.Connect(server.Port);
        Assert.Equal(NetCode.Success, probe.NextConnect());
        probe.Socket.SendToServer(SampleGameMsgIds.Echo, [2], 1);
        probe.NextReceived();

        var packets = server.Received;
        Assert.Equal(2, packets.Count);
        Assert.NotEqual(packets[0].ConnectionId, packets[1].ConnectionId);
        // The counter continues across connections. Starting over would give both packets the same
        // value and a difference of 0.
        Assert.True(packets[1].Counter - packets[0].Counter > 0);
        Assert.Empty(server.Rejections);
    }

    [Fact]
    public void MessagesQueuedBeforeTheConnect_AreDroppedWithTheNotConnectedLog()
    {
        // The capture must be open before the message is sent, or the log line could be missed.
        using var log = new LogCapture();
        server.RefuseConnections();
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        // Waiting for the refusal fixes the status at Unconnect, which the expected log line
        // contains.
        probe.NextConnect();
        probe.Socket.SendToServer(SampleGameMsgIds.Echo, [1], 1);
        Assert.True(log.WaitFor(l => l.StartsWith("The network is not connected when sending a message: Unconnect"), SocketProbe.Wait));
        // The message is thrown away rather than kept, so it can't turn up on a later connection.
        Assert.True(SpinWait.SpinUntil(() => probe.Socket.PackageHandler.QueueCount == 0, SocketProbe.Wait));
    }

    [Fact]
    public void IsConnected_NeverRacesTheWorkerIntoAFailure()
    {
        using var probe = new SocketProbe();
        var stop = new ManualResetEventSlim();
        Exception? failure = null;
        // The reader calls IsConnected without pause while the main thread connects and closes 20
        // times, so the calls fall into as many moments of a state change as possible.
        var reader = new Thread(() =>
        {
            try
            {
                while (!stop.IsSet)
                    probe.Socket.IsConnected();
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the whole test process, so it is
                // stored and checked after the join.
                failure = e;
            }
        });
        reader.Start();
        for (int i = 0; i < 20; i++)
        {
            probe.Connect(server.Port);
            Assert.Equal(NetCode.Success, probe.NextConnect());
            probe.Socket.CloseSocket(true);
            Assert.True(SpinWait.SpinUntil(() => probe.Disconnects.Contains(NetCode.Closed), SocketProbe.Wait));
            // The queue is emptied after each round; a Closed left over would satisfy the next
            // round's wait too early.
            while (probe.Disconnects.TryTake(out _)) { }
        }
        stop.Set();
        // Joining first ensures that the reader has finished before its failure is read.
        Assert.True(reader.Join(SocketProbe.Wait));
        Assert.Null(failure);
    }

    /// <summary>
    /// Each row pairs a server fault with the code that must come first; Closed follows in all
    /// three.
    /// </summary>
    public static TheoryData<GameServerFault, NetCode> ServerFaults => new()
    {
        { GameServerFault.HeadSizeBelowFour, NetCode.ReciveDisconnect },
        { GameServerFault.CloseMidPacket, NetCode.EndReadErr },
        { GameServerFault.HeadSizeOverLimit, NetCode.ReciveDisconnect },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void BrokenStream_ClosesWithTheDisconnectEvent(GameServerFault fault, NetCode first)
    {
        // The limit is set explicitly so that the over-limit head has a known bound to exceed.
        using var probe = new SocketProbe(maxPacketSize: 65_536);
        probe.Connect(server.Port);
        Assert.Equal(NetCode.Success, probe.NextConnect());
        server.Fault = fault;
        probe.Socket.SendToServer(SampleGameMsgIds.Echo, [1, 2, 3, 4, 5, 6], 6);
        Assert.Equal(first, probe.NextDisconnect());
        Assert.Equal(NetCode.Closed, probe.NextDisconnect());
        // The echo was requested but its damaged answer must not reach the receiver, not even in
        // part.
        Assert.Empty(probe.Received);
    }

    private static int UnusedPort()
    {
        // The system assigns a free port and the listener is disposed on return, so the number
        // belongs to a port where this test no longer listens.
        using var probe = Listening(out int port);
        return port;
    }

    // A raw peer on a loopback port of its own, for the cases the game server can't play.
    private static TcpListener Listening(out int port)
    {
        // Port 0 asks the system to choose, and the actual number is known only after Start.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        return listener;
    }

    [Fact]
    public void Nothing_is_decoded_after_a_head_below_four_and_the_next_connection_starts_clean()
    {
        using var listener = Listening(out int port);
        using var probe = new SocketProbe();
        probe.Connect(port);
        // The peer stays open until both disconnect codes have arrived, so the close must come
        // from the client rejecting the head, not from the peer leaving.
        using (var peer = listener.AcceptTcpClient())
        {
            Assert.Equal(NetCode.Success, probe.NextConnect());
            var wire = peer.GetStream();
            // The head is big-endian and counts what follows it: 7 is 4 bytes of id and 3 of
            // payload.
            wire.Write([0, 0, 0, 7, 0, 0, 0, 1, 1, 2, 3]);
            // A head must be at least 4 to cover the id, so 0 is invalid.
            wire.Write([0, 0, 0, 0]);
            // Behind the bad head: what would be 400 packets of 100 bytes, which must never be delivered.
            var packet = new byte[100];
            // 96 is 4 bytes of id plus 92 of payload, and with the head itself that makes 100
            // bytes.
            packet[3] = 96;
            packet[7] = 9;
            for (int i = 0; i < 400; i++)
                wire.Write(packet);
            wire.Flush();

            // The good packet in front of the bad head is still delivered, so only what follows is
            // discarded.
            AssertPacket(probe.NextReceived(), 1, [1, 2, 3]);
            Assert.Equal(NetCode.ReciveDisconnect, probe.NextDisconnect());
            Assert.Equal(NetCode.Closed, probe.NextDisconnect());
        }
        Assert.False(probe.Received.TryTake(out var after, TimeSpan.FromMilliseconds(300)), "delivered after the bad head: " + after.Id);

        probe.Connect(port);
        using var second = listener.AcceptTcpClient();
        Assert.Equal(NetCode.Success, probe.NextConnect());
        // A head of 6 covers the id 0x2a, which is 42, and the two letters "ok".
        second.GetStream().Write([0, 0, 0, 6, 0, 0, 0, 0x2a, 0x6f, 0x6b]);
        AssertPacket(probe.NextReceived(), 42, "ok"u8.ToArray());
        Assert.Empty(probe.Disconnects);
    }

    [Fact]
    public void A_packet_cut_by_the_peer_leaves_nothing_in_front_of_the_next_connection()
    {
        using var listener = Listening(out int port);
        using var probe = new SocketProbe();
        probe.Connect(port);
        using (var peer = listener.AcceptTcpClient())
        {
            Assert.Equal(NetCode.Success, probe.NextConnect());
            // Head and id of a 10-byte packet, then only 2 of its 6 payload bytes, then the peer goes.
            peer.GetStream().Write([0, 0, 0, 10, 0, 0, 0, 5, 1, 2]);
            peer.GetStream().Flush();
        }
        Assert.Equal(NetCode.EndReadErr, probe.NextDisconnect());
        Assert.Equal(NetCode.Closed, probe.NextDisconnect());

        probe.Connect(port);
        using var second = listener.AcceptTcpClient();
        Assert.Equal(NetCode.Success, probe.NextConnect());
        // If the 10 old bytes were kept, they would lack 4 to be complete and would swallow this
        // head as payload, so packet 42 wouldn't arrive.
        second.GetStream().Write([0, 0, 0, 6, 0, 0, 0, 0x2a, 0x6f, 0x6b]);
        AssertPacket(probe.NextReceived(), 42, "ok"u8.ToArray());
        // After a complete packet the receive buffer must be empty, with nothing of either
        // connection left in it.
        Assert.Equal(0, probe.Socket.PackageHandler.ReceiveBuffered);
    }

    [Fact]
    public void GarbageGzip_DeliversTheIdWithNoBytesAndStaysConnected()
    {
        using var probe = new SocketProbe();
        probe.Connect(server.Port);
        Assert.Equal(NetCode.Success, probe.NextConnect());
        server.Fault = GameServerFault.GarbageGzip;
        probe.Socket.SendToServer(SampleGameMsgIds.Echo, [1], 1);
        // A body that can't be unpacked still produces a packet with its id and an empty array, so
        // receivers must cope with no bytes.
        AssertPacket(probe.NextReceived(), SampleGameMsgIds.Echo, []);
        server.Fault = GameServerFault.None;
        // The connection is then used for a real compressed echo, which shows that the stream is
        // still in step after the bad body.
        probe.Socket.SendToServer(SampleGameMsgIds.EchoGzip, [4, 5], 2);
        AssertPacket(probe.NextReceived(), SampleGameMsgIds.EchoGzip, [4, 5]);
        Assert.True(probe.Socket.IsConnected());
    }

    [Fact]
    public void TwoConnections_Frame10000PacketsWithNoDuplicateCounter()
    {
        using var a = new SocketProbe();
        using var b = new SocketProbe();
        a.Connect(server.Port);
        b.Connect(server.Port);
        Assert.Equal(NetCode.Success, a.NextConnect());
        Assert.Equal(NetCode.Success, b.NextConnect());
        // Sending in turn from both sockets mixes their packets; the differing payload lengths
        // vary the frames.
        for (int i = 0; i < 5000; i++)
        {
            a.Socket.SendToServer(77, [1], 1);
            b.Socket.SendToServer(77, [2, 2], 2);
        }
        Assert.True(server.WaitForPackets(10_000, TimeSpan.FromSeconds(30)));
        var counters = server.Received.Select(p => p.Counter).ToList();
        // The counters are compared across both connections, so the sockets must draw from one
        // sequence; a counter per socket would produce duplicates.
        Assert.Equal(10_000, counters.Distinct().Count());
        Assert.Empty(server.Rejections);
    }
}
