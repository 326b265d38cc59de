/*
 * Checks how ThreadHandler takes jobs, stops, restarts and registers itself, using real threads.
 * Events steer the worker into a known state: a job signals that it has started and then waits on
 * a gate while the test acts. The tests' own waits have a time limit, so a fault shows as a failed
 * assertion and not as a hung run. Handlers come from Make, which lists them so that Dispose can
 * stop them even after a failure. Results go into concurrent collections because jobs may run on a
 * worker or on the thread that calls Stop.
 */
using System.Collections.Concurrent;
using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class ThreadHandlerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private const int LongSleep = 60_000; // the worker sleeps until a stop wakes it

    private readonly LogCapture _log = new();
    private readonly ConcurrentQueue<string> _ran = new();
    private readonly List<ThreadHandler> _handlers = new();

    public void Dispose()
    {
        // Handlers stop before the capture is released, so what they log on the way out is still
        // collected.
        foreach (var handler in _handlers)
            handler.Stop();
        _log.Dispose();
    }

    private ThreadHandler Make(int sleep)
    {
        var handler = new ThreadHandler(sleep);
        _handlers.Add(handler);
        return handler;
    }

    /// <summary>
    /// Casts the argument, so a job that uses Note must be pushed with a string.
    /// </summary>
    private Action<object?> Note => p => _ran.Enqueue((string)p!);

    [Fact]
    public void Jobs_run_in_push_order_on_a_background_thread()
    {
        var handler = Make(3);
        // Each job signals as its last step, so once the count reaches zero all names and flags
        // have been recorded.
        using var done = new CountdownEvent(3);
        var background = new ConcurrentBag<bool>();
        foreach (var name in new[] { "a", "b", "c" })
            handler.PushHandler(p => { Note(p); background.Add(Thread.CurrentThread.IsBackground); done.Signal(); }, name);
        handler.Start(5000);

        Assert.True(done.Wait(Patience));
        Assert.Equal(new[] { "a", "b", "c" }, _ran);
        Assert.All(background, Assert.True);
        Assert.True(handler.IsRunning);
    }

    [Fact]
    public void Stop_runs_what_is_left_on_the_caller_taken_jobs_first()
    {
        var handler = Make(LongSleep);
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        // Holds the worker inside its first job while the test arranges the rest of the queue.
        handler.PushHandler(_ => { started.Set(); gate.Wait(Patience); _ran.Enqueue("first"); }, null);
        var callerThread = Environment.CurrentManagedThreadId;
        var threads = new ConcurrentQueue<int>();
        Action<object?> onCaller = p => { threads.Enqueue(Environment.CurrentManagedThreadId); Note(p); };
        handler.PushHandler(onCaller, "taken-1");
        handler.PushHandler(onCaller, "taken-2");
        handler.Start(0);
        Assert.True(started.Wait(Patience));
        // Pushed after the worker took its batch, so this job waits behind taken-1 and taken-2.
        handler.PushHandler(onCaller, "waiting");
        Assert.False(handler.IsFree);

        gate.Set();
        // The long sleep keeps the worker from running the rest itself. Stop does so on the
        // calling thread, first the jobs already taken and then the waiting one.
        handler.Stop();

        Assert.False(handler.IsRunning);
        Assert.Equal(new[] { "first", "taken-1", "taken-2", "waiting" }, _ran);
        Assert.All(threads, id => Assert.Equal(callerThread, id));
    }

    [Fact]
    public void Pushed_job_not_yet_taken_leaves_the_worker_free()
    {
        var handler = Make(LongSleep);
        using var idle = new ManualResetEventSlim();
        handler.PushHandler(_ => idle.Set(), null);
        handler.Start(0);
        Assert.True(idle.Wait(Patience));
        // The event is set from inside the job, when the worker is still busy, so the test waits
        // until the job is really over.
        SpinWait.SpinUntil(() => handler.IsFree, Patience);

        handler.PushHandler(Note, "later");
        // IsFree does not count a job that the sleeping worker has yet to take.
        Assert.True(handler.IsFree);
    }

    [Fact]
    public void Stop_from_the_workers_own_job_returns_and_the_worker_finishes_the_queue()
    {
        var handler = Make(3);
        using var finished = new ManualResetEventSlim();
        handler.PushHandler(_ =>
        {
            // Runs on the worker's own thread, where waiting for the worker to end would mean
            // waiting for itself. Stop returns, the job carries on, and the worker then runs the
            // leftover.
            handler.Stop();
            _ran.Enqueue("after-stop");
        }, null);
        handler.PushHandler(p => { Note(p); finished.Set(); }, "leftover");
        handler.Start(0);

        Assert.True(finished.Wait(Patience));
        Assert.Equal(new[] { "after-stop", "leftover" }, _ran);
        Assert.False(handler.IsRunning);

        using var again = new ManualResetEventSlim();
        handler.PushHandler(_ => again.Set(), null);
        // A handler stopped from its own job must still accept a new run.
        handler.Start(0);
        Assert.True(again.Wait(Patience));
    }

    [Fact]
    public void A_throwing_job_is_logged_and_the_worker_goes_on()
    {
        var handler = Make(1);
        using var next = new ManualResetEventSlim();
        handler.PushHandler(_ => throw new InvalidOperationException("job broke"), null);
        // Can only run if the worker outlived the exception of the job before it.
        handler.PushHandler(_ => next.Set(), null);
        handler.Start(0);

        Assert.True(next.Wait(Patience));
        Assert.Contains(_log.Of(LogKind.Error), e => e.Contains("job broke"));
        Assert.True(handler.IsRunning);
    }

    [Fact]
    public void Stop_gives_up_waiting_on_a_hung_job_and_a_restart_does_not_revive_the_old_worker()
    {
        var handler = Make(LongSleep);
        // Makes Stop give up on the held job after 20 ms.
        handler.StopTimeoutMilliseconds = 20;
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        using var leftoverRan = new ManualResetEventSlim();
        var oldWorker = 0;
        handler.PushHandler(_ => { oldWorker = Environment.CurrentManagedThreadId; started.Set(); gate.Wait(Patience); }, null);
        handler.Start(0);
        Assert.True(started.Wait(Patience));

        handler.Stop();
        // The handler counts as stopped although the old thread is still inside its job; the
        // warning reports that.
        Assert.False(handler.IsRunning);
        Assert.Contains(_log.Of(LogKind.Warning), w => w.Contains("still running"));

        var leftoverThread = 0;
        // Pushed while no new run has started. The old worker, once released, clears the queue
        // itself, so both thread ids must match.
        handler.PushHandler(_ => { leftoverThread = Environment.CurrentManagedThreadId; leftoverRan.Set(); }, null);
        gate.Set();
        Assert.True(leftoverRan.Wait(Patience));
        Assert.Equal(oldWorker, leftoverThread);

        // A fresh run takes new jobs on a new thread.
        using var fresh = new ManualResetEventSlim();
        var freshThread = 0;
        handler.PushHandler(_ => { freshThread = Environment.CurrentManagedThreadId; fresh.Set(); }, null);
        handler.Start(0);
        Assert.True(fresh.Wait(Patience));
        Assert.NotEqual(oldWorker, freshThread);
    }

    [Fact]
    public void A_worker_left_by_a_timed_out_stop_never_takes_the_next_runs_jobs()
    {
        var handler = Make(LongSleep);
        handler.StopTimeoutMilliseconds = 20;
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        // Keeps the Thread object because the test has to join it, and because an id can be used
        // again after its thread ends.
        Thread? oldWorker = null;
        handler.PushHandler(_ => { oldWorker = Thread.CurrentThread; started.Set(); gate.Wait(Patience); }, null);
        handler.Start(0);
        Assert.True(started.Wait(Patience));
        handler.Stop();

        // The new worker has taken its first turn and sleeps; these wait in the add queue.
        handler.Start(0);
        var threads = new ConcurrentQueue<Thread>();
        for (int i = 0; i < 20; i++)
            handler.PushHandler(_ => threads.Enqueue(Thread.CurrentThread), null);
        gate.Set();
        // Once joined, the old worker can take nothing more, so a job it wrongly took would
        // already be in the list.
        Assert.True(oldWorker!.Join(Patience));

        // Runs the jobs still waiting, so all 20 are accounted for without sitting out the long
        // sleep.
        handler.Stop();
        Assert.Equal(20, threads.Count);
        Assert.DoesNotContain(threads, t => ReferenceEquals(t, oldWorker));
    }

    [Fact]
    public void One_job_at_a_time_holds_across_a_restart_after_a_timed_out_stop()
    {
        var handler = Make(1);
        handler.StopTimeoutMilliseconds = 20;
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        int running = 0;
        int most = 0;
        // Counts the jobs that are inside their body at the same moment and keeps the highest
        // count. A final value of 1 shows that the old and new workers did not overlap.
        void Track(Action body)
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            body();
            Interlocked.Decrement(ref running);
        }

        handler.PushHandler(_ => Track(() => { started.Set(); gate.Wait(Patience); _ran.Enqueue("old"); }), null);
        handler.Start(0);
        Assert.True(started.Wait(Patience));
        handler.Stop();
        // Starts a new run while the old worker is still held at the gate, so two workers exist at
        // once.
        handler.Start(0);

        const int jobs = 200;
        using var done = new CountdownEvent(jobs);
        for (int i = 0; i < jobs; i++)
        {
            handler.PushHandler(p => Track(() => { Thread.SpinWait(2000); Note(p); done.Signal(); }), "new");
            // Checks and opens the gate after 21 pushes, so the other 179 arrive while the old
            // worker hands over.
            if (i == 20)
            {
                // Give the new worker time to try: it must wait for the old job instead.
                Assert.False(SpinWait.SpinUntil(() => !_ran.IsEmpty, 100));
                gate.Set();
            }
        }

        Assert.True(done.Wait(Patience));
        Assert.Equal(1, most);
        // The old job was running first, so its entry must come before any new one even though the
        // new worker was ready.
        Assert.Equal("old", _ran.First());
        Assert.Equal(jobs, _ran.Count(r => r == "new"));
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread got in between, the exchange
    /// returns its newer value and the loop compares again: raising 1 to 2 while a rival writes 3
    /// ends with 3 kept.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen = Volatile.Read(ref target);
        while (value > seen)
        {
            int before = Interlocked.CompareExchange(ref target, value, seen);
            if (before == seen)
                return;
            seen = before;
        }
    }

    [Fact]
    public void Null_job_is_ignored_and_repeated_start_and_stop_do_nothing()
    {
        var handler = Make(3);
        handler.PushHandler(null, "x");
        // Stop before any Start must do nothing, and neither may the second Start or the second
        // Stop below.
        handler.Stop();
        handler.Start(0);
        handler.Start(0);
        handler.Stop();
        handler.Stop();
        Assert.False(handler.IsRunning);
        Assert.Empty(_ran);
    }

    [Fact]
    public void StopAll_stops_workers_and_loops_and_empties_both_registries()
    {
        var a = Make(LongSleep);
        var b = Make(LongSleep);
        // Not made through Make, so Dispose does not know it and StopAll is what ends it.
        var loop = new ThreadLoopHandler(_ => { }, LongSleep);
        a.Start(0);
        b.Start(0);
        loop.Start();

        // One call on ThreadHandler also ends the loops, which have a registry of their own.
        ThreadHandler.StopAll();

        Assert.False(a.IsRunning || b.IsRunning || loop.IsRunning);
        Assert.False(ThreadHandler.IsRegistered(a) || ThreadHandler.IsRegistered(b) || ThreadLoopHandler.IsRegistered(loop));
        // With both registries empty, a second call must pass without effect.
        ThreadHandler.StopAll();

        // Starting puts a handler back into the registry, so a later StopAll can reach it.
        a.Start(0);
        Assert.True(ThreadHandler.IsRegistered(a));
    }
}
