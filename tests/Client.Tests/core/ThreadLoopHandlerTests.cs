/*
 * Drives a ThreadLoopHandler on its real background thread and checks its start, stop, error and
 * restart behaviour. The looped actions signal the test thread through events and interlocked
 * counters, and each wait is bounded by Patience, so a broken loop fails a test instead of hanging
 * it. What the handler logs is read back through the LogCapture, which is released after each
 * test.
 */
using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class ThreadLoopHandlerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Loop_calls_its_action_with_the_param_until_stopped_from_inside()
    {
        int calls = 0;
        object? seen = null;
        using var stopped = new ManualResetEventSlim();
        // Declared before it is assigned because the lambda captures it to stop the loop from its
        // own thread.
        ThreadLoopHandler? loop = null;
        loop = new ThreadLoopHandler(p =>
        {
            seen = p;
            if (Interlocked.Increment(ref calls) == 3)
            {
                loop!.Stop();
                // Set after Stop returns, so the test thread wakes once the stop has been
                // requested and can then check IsRunning and the final count of 3.
                stopped.Set();
            }
        }, 1);
        loop.SetParam("p");
        loop.Start();

        Assert.True(stopped.Wait(Patience));
        Assert.False(loop.IsRunning);
        Assert.Equal("p", seen);
        Assert.Equal(3, Volatile.Read(ref calls));
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_loop_goes_on()
    {
        int calls = 0;
        using var second = new ManualResetEventSlim();
        var loop = new ThreadLoopHandler(_ =>
        {
            if (Interlocked.Increment(ref calls) == 1)
                throw new InvalidOperationException("loop broke");
            second.Set();
        }, 1);
        loop.Start();

        Assert.True(second.Wait(Patience));
        loop.Stop();
        Assert.False(loop.IsRunning);
        Assert.Contains(_log.Of(LogKind.Error), e => e.Contains("loop broke"));
    }

    [Fact]
    public void A_restart_after_a_timed_out_stop_never_calls_the_action_twice_at_once()
    {
        using var firstCall = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        int running = 0;
        int most = 0;
        int calls = 0;
        var loop = new ThreadLoopHandler(_ =>
        {
            // Counts the calls in progress; two overlapping calls would make this 2 and raise the
            // peak kept in most.
            int now = Interlocked.Increment(ref running);
            if (now > Volatile.Read(ref most))
                Volatile.Write(ref most, now);
            if (Interlocked.Increment(ref calls) == 1)
            {
                firstCall.Set();
                // Holds the first call open well past the 20 ms stop timeout, which forces Stop to
                // give up and warn.
                gate.Wait(Patience);
            }
            Interlocked.Decrement(ref running);
        }, 1) { StopTimeoutMilliseconds = 20 };
        loop.Start();
        Assert.True(firstCall.Wait(Patience));
        loop.Stop();
        Assert.Contains(_log.Of(LogKind.Warning), w => w.Contains("still running"));

        loop.Start();
        // The new run's thread is up and must wait for the old call to end.
        Assert.False(SpinWait.SpinUntil(() => Volatile.Read(ref calls) > 1, 100));
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) > 20, Patience));
        loop.Stop();
        Assert.Equal(1, Volatile.Read(ref most));
    }
}
