/*
 * Wraps an AsyncTCPSocket and puts each callback's result in a blocking collection, so a test
 * thread can wait for what the socket reports and take it in order.
 */
using System.Collections.Concurrent;
using Client.Net;

namespace Client.Tests.Net;

/// <summary>A connection with its callbacks recorded, for waiting on what the worker reports.</summary>
internal sealed class SocketProbe : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public readonly AsyncTCPSocket Socket;
    public readonly BlockingCollection<NetCode> Connects = new();
    public readonly BlockingCollection<NetCode> Disconnects = new();
    public readonly BlockingCollection<(int Id, byte[] Bytes)> Received = new();

    public SocketProbe(int connectTimeoutMs = AsyncTCPSocket.ConnectTimeoutMs)
    {
        Socket = new AsyncTCPSocket { ConnectTimeout = connectTimeoutMs };
    }

    /// <summary>
    /// Each received body is copied and cut to its length, and a null body is recorded as an empty
    /// array.
    /// </summary>
    public void Connect(int port) =>
        Socket.ConnectServer("127.0.0.1", port, Connects.Add, Disconnects.Add,
            (id, bytes, length) => Received.Add((id, bytes?.AsSpan(0, length).ToArray() ?? [])));

    /// <summary>
    /// Removes the code it returns, so successive calls walk through the callbacks in order. A
    /// missing callback fails the test after Wait.
    /// </summary>
    public static NetCode Next(BlockingCollection<NetCode> codes)
    {
        Assert.True(codes.TryTake(out var code, Wait), "no callback in time");
        return code;
    }

    public NetCode NextConnect() => Next(Connects);

    public NetCode NextDisconnect() => Next(Disconnects);

    public (int Id, byte[] Bytes) NextReceived()
    {
        Assert.True(Received.TryTake(out var packet, Wait), "no packet in time");
        return packet;
    }

    public void Dispose()
    {
        Socket.CloseSocket(false);
        // Lets the close finish before the threads are stopped. The result is ignored, so a close
        // that hangs adds at most ten seconds here.
        SpinWait.SpinUntil(() => Socket.Status == SocketStatus.Unconnect, Wait);
        Socket.StopThreads();
    }
}
