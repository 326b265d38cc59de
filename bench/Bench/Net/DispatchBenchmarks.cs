/*
 * Queues 100,000 records before each iteration and times only taking them out again, through
 * MessageHandle.Update or through a plain queue with a lock. Both benchmarks add to the same sum
 * field, which is never reset; it only gives the work a visible result.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Net;

namespace Bench.Net;

/// <summary>
/// Main-thread cost per received message of <see cref="MessageHandle.Update"/>, against draining a
/// plain locked queue of the same records.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class DispatchBenchmarks
{
    private const int Records = 100_000;

    private readonly MessageHandle handle = new() { RealTime = () => 0 };
    private readonly Queue<RMessage> plain = new();
    private readonly object plainLock = new();
    private long sum;

    /// <summary>
    /// Draining uses up the records, so they have to be refilled before every iteration;
    /// BenchmarkDotNet then runs the benchmark once per iteration.
    /// </summary>
    [IterationSetup(Target = nameof(Update))]
    public void FillHandle()
    {
        for (int i = 0; i < Records; i++)
            handle.OnReceive(i, null, 0);
    }

    [IterationSetup(Target = nameof(LockedQueue))]
    public void FillPlain()
    {
        for (int i = 0; i < Records; i++)
            plain.Enqueue(new RMessage { MsgId = i });
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Records)]
    public long LockedQueue()
    {
        while (true)
        {
            RMessage? record;
            // The lock is taken once per record, not once per drain, and nothing else competes for
            // it here.
            lock (plainLock)
            {
                if (!plain.TryDequeue(out record))
                    break;
            }
            sum += record.MsgId + record.RetCode;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Records)]
    public long Update()
    {
        handle.Update((id, code) => sum += id + code);
        return sum;
    }
}
