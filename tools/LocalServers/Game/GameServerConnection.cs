/*
 * Reads length-prefixed packets from one socket in a loop, checks each head with ClientHead and
 * passes whole packets to the server, which may write back through Send on the same thread. Other
 * threads can also call Send or Dispose, so writes and the closing of the stream share writeLock.
 * However the loop ends, it disposes the connection, which then reports itself to the server once.
 */
using System.Net.Sockets;
using Client.Net;

namespace LocalServers.Game;

/// <summary>One accepted client: reads its packets in order and hands them to the server.</summary>
internal sealed class GameServerConnection : IDisposable
{
    private readonly GameServer server;
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly object writeLock = new();
    /// <summary>
    /// Null until the first accepted head, so any first counter passes; used only by the read loop.
    /// </summary>
    private int? lastCounter;
    private int closed;

    public GameServerConnection(GameServer server, Socket socket, int id)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        socket.NoDelay = true;
        stream = new NetworkStream(socket, ownsSocket: true);
    }

    public int Id { get; }

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    public async Task RunAsync(CancellationToken cancel)
    {
        var head = new byte[NetProtocol.SendHeadSize];
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(head, cancel).ConfigureAwait(false);
                var parsed = ClientHead.Parse(head);
                var reason = parsed.Reject(server.Options.MaxRequestLength, lastCounter);
                if (reason != null)
                {
                    server.OnRejected(this, reason);
                    break;
                }
                lastCounter = parsed.Counter;
                // Length includes the head, and Reject has ensured it is no smaller, so the size
                // cannot be negative: length 25 with the 20-byte head leaves a body of 5.
                var body = new byte[parsed.Length - NetProtocol.SendHeadSize];
                await stream.ReadExactlyAsync(body, cancel).ConfigureAwait(false);
                // Runs inline, so the next packet is read only after this one is handled, which
                // keeps answers in request order.
                server.OnPacket(this, new ClientPacket(Id, parsed.MsgId, parsed.Counter, parsed.Times, body));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Writes bytes as they are; false when the connection is gone.</summary>
    public bool Send(ReadOnlySpan<byte> bytes)
    {
        // Keeps a pushed packet from mixing its bytes with an answer being written by the read
        // loop.
        lock (writeLock)
        {
            if (IsClosed)
                return false;
            try
            {
                stream.Write(bytes);
                return true;
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    public void Dispose()
    {
        // The exchange lets one caller through, whether that is the read loop, CloseAll or a fault
        // that closes mid-answer.
        if (Interlocked.Exchange(ref closed, 1) != 0)
            return;
        lock (writeLock)
        {
            try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            stream.Dispose();
        }
        // Called after writeLock is released, so this thread does not wait for the server's gate
        // while holding it.
        server.OnClosed(this);
    }
}
