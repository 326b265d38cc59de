/*
 * Runs a loopback TCP server that records what clients send and answers a handful of message ids.
 * An accept loop turns each accepted socket into a numbered GameServerConnection, whose read loop
 * calls back through OnPacket, OnRejected and OnClosed. These callbacks change the lists and
 * counters under one lock, gate, and pulse it, which wakes the WaitFor methods that callers block
 * on. Whatever sends to or closes many connections works on a snapshot taken under gate. Dispose,
 * called by the owner or by the lifetime timer, ends the accept loop and closes the connections
 * for good.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.Net;

namespace LocalServers.Game;

/// <summary>
/// The game server played on loopback: accepts clients on a port chosen at start, checks their packet
/// heads, answers the sample game's requests and, when told to, misbehaves in the ways a real peer can.
/// Stops by itself after its lifetime.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const string Host = "127.0.0.1";

    /// <summary>
    /// Guards the lists, the open table, the listener and writes to the counters; it is also the
    /// monitor that WaitUntil sleeps on, so a change a wait depends on must pulse it.
    /// </summary>
    private readonly object gate = new();
    private readonly List<ClientPacket> received = new();
    private readonly List<string> rejections = new();
    private readonly List<string> logins = new();
    private readonly Dictionary<int, GameServerConnection> open = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Timer lifetime;
    /// <summary>
    /// Null while connections are refused and after Dispose.
    /// </summary>
    private Socket? listener;
    private int packetCount;
    private int acceptedCount;
    private int nextConnectionId;
    /// <summary>
    /// Volatile because callers set it while connection threads read it in Answer, without gate.
    /// </summary>
    private volatile GameServerFault fault;

    /// <summary>
    /// Port 0 lets the system pick a free port, which is read back from the bound socket. The timer
    /// has no period, so it fires once and disposes the server.
    /// </summary>
    private GameServer(GameServerOptions options)
    {
        Options = options;
        listener = Listen(0);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _ = AcceptLoopAsync(listener);
        lifetime = new Timer(_ => Dispose(), null, options.Lifetime, Timeout.InfiniteTimeSpan);
    }

    public static GameServer Start(GameServerOptions? options = null) => new(options ?? new GameServerOptions());

    public GameServerOptions Options { get; }

    public int Port { get; }

    /// <summary>How requests are answered from now on.</summary>
    public GameServerFault Fault
    {
        get => fault;
        set => fault = value;
    }

    public bool IsStopped => stopping.IsCancellationRequested;

    /// <summary>Packets received so far (empty when the options say not to keep them).</summary>
    public IReadOnlyList<ClientPacket> Received
    {
        get { lock (gate) return received.ToArray(); }
    }

    /// <summary>Why packets were refused; each refusal closed its connection.</summary>
    public IReadOnlyList<string> Rejections
    {
        get { lock (gate) return rejections.ToArray(); }
    }

    /// <summary>The account names of every login so far, in arrival order.</summary>
    public IReadOnlyList<string> Logins
    {
        get { lock (gate) return logins.ToArray(); }
    }

    /// <summary>
    /// Read without gate, hence the volatile read; it goes on counting when KeepPackets is off and
    /// Received stays empty.
    /// </summary>
    public int PacketCount => Volatile.Read(ref packetCount);

    public int AcceptedCount => Volatile.Read(ref acceptedCount);

    public int OpenConnections
    {
        get { lock (gate) return open.Count; }
    }

    public bool WaitForPackets(int count, TimeSpan timeout) => WaitUntil(() => packetCount >= count, timeout);

    public bool WaitForAccepted(int count, TimeSpan timeout) => WaitUntil(() => acceptedCount >= count, timeout);

    public bool WaitForRejections(int count, TimeSpan timeout) => WaitUntil(() => rejections.Count >= count, timeout);

    /// <summary>
    /// Unlike the other counts this one also falls, so it is matched exactly: a count of 0 waits
    /// until every connection has closed.
    /// </summary>
    public bool WaitForOpenConnections(int count, TimeSpan timeout) => WaitUntil(() => open.Count == count, timeout);

    public bool WaitForLogins(int count, TimeSpan timeout) => WaitUntil(() => logins.Count >= count, timeout);

    /// <summary>Sends a packet to every open connection without a request.</summary>
    public void PushToAll(int msgId, ReadOnlySpan<byte> body, bool gzip = false) =>
        SendRawToAll(gzip ? ServerPacket.Gzip(msgId, body) : ServerPacket.Plain(msgId, body));

    /// <summary>Sends bytes exactly as given to every open connection (split packets, bad heads).</summary>
    public void SendRawToAll(ReadOnlySpan<byte> bytes)
    {
        // The writes run outside gate, so a client that is slow to read does not block the
        // callbacks of other connections. A connection that has closed since the snapshot just
        // returns false from Send.
        foreach (var connection in Snapshot())
            connection.Send(bytes);
    }

    /// <summary>Closes every open connection from the server side.</summary>
    public void CloseAll()
    {
        // Disposing a connection calls OnClosed, which removes it from open; looping over open
        // itself would change the dictionary during its enumeration.
        foreach (var connection in Snapshot())
            connection.Dispose();
    }

    /// <summary>Stops listening: new connects are refused until <see cref="AcceptConnections"/>.</summary>
    public void RefuseConnections()
    {
        lock (gate)
        {
            // Disposing the socket makes the pending accept throw, which ends its loop.
            // Connections already accepted stay open.
            listener?.Dispose();
            listener = null;
        }
    }

    /// <summary>Listens again on the same port.</summary>
    public void AcceptConnections()
    {
        lock (gate)
        {
            if (listener != null || IsStopped)
                return;
            // Reuses the first port so that clients keep their address. The new loop gets its own
            // socket, and the earlier loop ended with the one it was given.
            listener = Listen(Port);
            _ = AcceptLoopAsync(listener);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (stopping.IsCancellationRequested)
                return;
            // Cancelled under gate so that the accept loop, which checks under the same lock,
            // either sees the stop or has already added its connection to open, where CloseAll
            // finds it.
            stopping.Cancel();
            listener?.Dispose();
            listener = null;
        }
        lifetime.Dispose();
        CloseAll();
    }

    internal void OnPacket(GameServerConnection connection, ClientPacket packet)
    {
        // The packet is recorded before it is answered, so a client that has its answer can rely
        // on the server having counted the request.
        lock (gate)
        {
            if (Options.KeepPackets)
                received.Add(packet);
            packetCount++;
            if (packet.MsgId == SampleGameMsgIds.Login)
                logins.Add(ReadLoginName(packet.Body));
            Monitor.PulseAll(gate);
        }
        // Logged outside gate, so a slow callback does not hold up other users of the lock.
        if (packet.MsgId == SampleGameMsgIds.Login)
            Options.Log?.Invoke($"login \"{ReadLoginName(packet.Body)}\" on connection {connection.Id}, player {LoginPlayerId(connection.Id)}");
        Answer(connection, packet);
    }

    internal void OnRejected(GameServerConnection connection, string reason)
    {
        lock (gate)
        {
            rejections.Add($"connection {connection.Id}: {reason}");
            Monitor.PulseAll(gate);
        }
    }

    internal void OnClosed(GameServerConnection connection)
    {
        lock (gate)
        {
            open.Remove(connection.Id);
            Monitor.PulseAll(gate);
        }
    }

    private void Answer(GameServerConnection connection, ClientPacket packet)
    {
        byte[]? answer = packet.MsgId switch
        {
            SampleGameMsgIds.Echo => ServerPacket.Plain(packet.MsgId, packet.Body),
            SampleGameMsgIds.EchoGzip => ServerPacket.Gzip(packet.MsgId, packet.Body),
            SampleGameMsgIds.Login => ServerPacket.Plain(packet.MsgId, LoginAnswer(connection.Id)),
            SampleGameMsgIds.TimeSync => ServerPacket.Plain(packet.MsgId, TimeAnswer()),
            _ => null,
        };
        // Ids without an answer end here, before the fault is looked at, so a fault only affects
        // the four ids above.
        if (answer == null)
            return;
        switch (fault)
        {
            case GameServerFault.None:
                connection.Send(answer);
                break;
            case GameServerFault.Stall:
                break;
            case GameServerFault.CloseMidPacket:
                // A 16-byte login answer is cut to its first 8 bytes; at least one byte goes out
                // before the close.
                connection.Send(answer.AsSpan(0, Math.Max(1, answer.Length / 2)));
                connection.Dispose();
                break;
            case GameServerFault.HeadSizeBelowFour:
                connection.Send(ServerPacket.Head(2));
                break;
            case GameServerFault.HeadSizeOverLimit:
                connection.Send(ServerPacket.Head(NetProtocol.SizeMask));
                break;
            case GameServerFault.GarbageGzip:
                connection.Send(ServerPacket.Build(packet.MsgId, "not a gzip stream"u8, NetProtocol.GzipFlag));
                break;
        }
    }

    /// <summary>
    /// Eight bytes, big-endian: result 0, then the player id. Connection 1 gets player 10001, so
    /// its body ends in 00 00 27 11.
    /// </summary>
    private static byte[] LoginAnswer(int connectionId)
    {
        var body = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(body, 0);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), LoginPlayerId(connectionId));
        return body;
    }

    private static int LoginPlayerId(int connectionId) => 10000 + connectionId;

    private static byte[] TimeAnswer()
    {
        var body = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(body, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return body;
    }

    /// <summary>Reads the account name of a login body (2-byte length, UTF-8), for tools that want it.</summary>
    public static string ReadLoginName(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2)
            return "";
        // The length is a signed big-endian 16-bit number. The bytes 00 03 61 62 63 give "abc"; a
        // zero or negative length, or one beyond the bytes that follow, gives an empty name.
        int count = BinaryPrimitives.ReadInt16BigEndian(body);
        return count <= 0 || count > body.Length - 2 ? "" : Encoding.UTF8.GetString(body.Slice(2, count));
    }

    /// <summary>
    /// The condition runs with gate held, so it may read guarded fields directly. Monitor.Wait
    /// gives the lock up while sleeping and takes it back before the next check. The fixed deadline
    /// keeps unrelated pulses from extending the wait, and a zero timeout still checks once.
    /// </summary>
    private bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    private GameServerConnection[] Snapshot()
    {
        lock (gate) return open.Values.ToArray();
    }

    private static Socket Listen(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(64);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task AcceptLoopAsync(Socket socket)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket accepted;
            try
            {
                accepted = await socket.AcceptAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Reached when RefuseConnections disposes the socket or Dispose cancels the token.
                return;
            }
            GameServerConnection connection;
            lock (gate)
            {
                if (stopping.IsCancellationRequested)
                {
                    accepted.Dispose();
                    return;
                }
                // Ids start at 1 and are not reused. The connection enters open before its read
                // loop starts, so OnClosed cannot come before the entry it removes.
                connection = new GameServerConnection(this, accepted, ++nextConnectionId);
                open.Add(connection.Id, connection);
                acceptedCount++;
                Monitor.PulseAll(gate);
            }
            _ = connection.RunAsync(stopping.Token);
        }
    }
}
