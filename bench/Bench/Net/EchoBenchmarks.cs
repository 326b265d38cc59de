/*
 * Compares two clients that each send 256 echo messages to one local GameServer and wait for the
 * replies. RawEchoClient does it all on the calling thread, while AsyncTCPSocket reports each echo
 * to onReceive. That callback counts the echoes and releases a semaphore at the last one, which
 * NetworkClient waits for.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Net;
using LocalServers.Game;

namespace Bench.Net;

/// <summary>
/// Messages framed, sent to the local game server and echoed back over loopback, per message; against
/// a raw socket doing the same exchange. The client's send loop writes one batch every 10 ms, which is
/// what the ratio mostly shows.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class EchoBenchmarks
{
    private const int Messages = 256;

    private GameServer server = null!;
    private RawEchoClient raw = null!;
    private AsyncTCPSocket client = null!;
    private readonly SemaphoreSlim echoed = new(0);
    /// <summary>
    /// Reset by the benchmark and raised by the receive callback, hence the Volatile and
    /// Interlocked access.
    /// </summary>
    private int received;
    private byte[] body = [];

    [Params(32, 1024)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        server = GameServer.Start(new GameServerOptions { KeepPackets = false, Lifetime = TimeSpan.FromMinutes(20) });
        raw = new RawEchoClient(server.Port);
        body = new byte[BodySize];
        var connected = new ManualResetEventSlim();
        client = new AsyncTCPSocket();
        // Only Success sets the event, so a failed connection shows up as the timeout below.
        client.ConnectServer(GameServer.Host, server.Port, code => { if (code == NetCode.Success) connected.Set(); }, null, onReceive);
        if (!connected.Wait(TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("client did not connect");
    }

    private void onReceive(int msgId, byte[]? bytes, int length)
    {
        GlobalNetBytesCache.Free(bytes);
        // Testing for equality releases the semaphore once per batch of 256, matching the single
        // Wait in NetworkClient.
        if (Interlocked.Increment(ref received) == Messages)
            echoed.Release();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.CloseSocket(false);
        client.StopThreads();
        raw.Dispose();
        server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void RawSocket() => raw.Exchange(SampleGameMsgIds.Echo, body, Messages);

    [Benchmark(OperationsPerInvoke = Messages)]
    public void NetworkClient()
    {
        // Has to come before the first send, or echoes that arrive early would be wiped from the
        // count and the wait would time out.
        Volatile.Write(ref received, 0);
        for (int i = 0; i < Messages; i++)
        {
            var copy = GlobalNetBytesCache.Alloc(body.Length);
            client.SendToServer(SampleGameMsgIds.Echo, copy, body.Length);
        }
        if (!echoed.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("echoes missing");
    }
}
