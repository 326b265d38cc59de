/*
 * Runs async methods of several kinds, over Task, ValueTask, async void, async streams and the
 * awaitable Gate, and returns what they produced. The private helpers suspend or fail in a known
 * way, and the public methods start them and block until they finish. Blocking like this needs a
 * thread without a single-threaded synchronization context, since a continuation posted back to
 * the blocked thread would never run. Logs record the order in which the code before and after an
 * await ran.
 */
using System.Runtime.CompilerServices;

namespace ScriptCorpus;

// An awaitable of the script's own: completes when its owner says so, on the owner's thread.
public sealed class Gate
{
    private readonly List<Action> _waiting = new();
    public bool Open { get; private set; }
    public int Value { get; private set; }

    public GateAwaiter GetAwaiter() => new(this);

    /// <summary>
    /// Value and Open are set before the continuations run, because each resumes inside this call
    /// and reads Value at once. With Open already true, a continuation that awaits the gate again
    /// goes straight on and does not add to the list being enumerated.
    /// </summary>
    public void Release(int value)
    {
        Value = value;
        Open = true;
        foreach (var a in _waiting) a();
        _waiting.Clear();
    }

    internal void Wait(Action a) => _waiting.Add(a);
}

public readonly struct GateAwaiter : INotifyCompletion
{
    private readonly Gate _gate;

    public GateAwaiter(Gate gate) => _gate = gate;

    public bool IsCompleted => _gate.Open;
    /// <summary>
    /// The factor shows that the result came through the awaiter: Release(4) makes the await yield
    /// 40.
    /// </summary>
    public int GetResult() => _gate.Value * 10;
    public void OnCompleted(Action continuation) => _gate.Wait(continuation);
}

public static class Async
{
    private static async Task<int> YieldThenAdd(int a)
    {
        await Task.Yield();
        var b = await Task.FromResult(a + 1);
        return a + b;
    }

    /// <summary>
    /// Doubles the level below and adds 2 * depth + 1 from YieldThenAdd: 1, 5, 15, then 37 for
    /// depth 3.
    /// </summary>
    private static async Task<int> Nested(int depth) => depth == 0 ? 1 : 2 * await Nested(depth - 1) + await YieldThenAdd(depth);

    private static async Task Append(List<string> log, string s)
    {
        log.Add("before " + s);
        await Task.Delay(1);
        log.Add("after " + s);
    }

    /// <summary>
    /// The throw happens inside the async method, so it is stored in the returned task and surfaces
    /// when the result is read, not at the call.
    /// </summary>
    private static async ValueTask<int> Valued(int v) => v < 0 ? throw new ArgumentException("negative") : await new ValueTask<int>(v * 3);

    private static async ValueTask Nothing() => await Task.Yield();

    private static async Task<string> Faulting()
    {
        await Task.Yield();
        throw new NotReady("async");
    }

    public static int IssueSnippet()
    {
        static async Task<int> Run()
        {
            await Task.Yield();
            var one = await Task.FromResult(1);
            return 99 + one;
        }
        return Run().GetAwaiter().GetResult();
    }

    public static string TaskOfT() => $"{YieldThenAdd(4).Result} {Nested(3).GetAwaiter().GetResult()}";

    public static string PlainTasksInOrder()
    {
        var log = new List<string>();
        var t = Append(log, "a");
        // Waiting here finishes both entries of "a" before "b" starts, which fixes the order of
        // the log.
        t.Wait();
        Append(log, "b").GetAwaiter().GetResult();
        return string.Join(",", log) + " " + t.IsCompletedSuccessfully;
    }

    public static string ValueTasks()
    {
        var r = Valued(5);
        // True, because the awaited ValueTask already holds its value and the method never
        // suspends.
        var sync = r.IsCompleted;
        Nothing().AsTask().Wait();
        string failure;
        try { Valued(-1).AsTask().GetAwaiter().GetResult(); failure = "none"; }
        catch (ArgumentException e) { failure = e.Message; }
        return $"{r.Result} {sync} {failure}";
    }

    public static string ExceptionsAcrossAwait()
    {
        static async Task<string> Catching()
        {
            try
            {
                return await Faulting();
            }
            catch (NotReady e)
            {
                // The returned text is held while the finally block awaits, and is delivered after
                // it.
                return "caught " + e.Message;
            }
            finally
            {
                await Task.Yield();
            }
        }
        var faulted = Faulting();
        string direct;
        // GetAwaiter().GetResult() rethrows the stored exception itself; Result or Wait would wrap
        // it in an AggregateException and miss this handler.
        try { faulted.GetAwaiter().GetResult(); direct = "none"; }
        catch (InvalidOperationException e) { direct = e.GetType().Name + "/" + faulted.IsFaulted; }
        return Catching().Result + " " + direct;
    }

    public static string CustomAwaiter()
    {
        var gate = new Gate();
        var log = new List<string>();
        async Task<int> Waiting()
        {
            log.Add("waiting");
            var v = await gate;
            log.Add("resumed " + v);
            return v + 1;
        }
        // The call runs up to the await on the closed gate, so "waiting" is logged before
        // "released False". Release then resumes the method on this thread, logs "resumed 40" and
        // completes t with 41.
        var t = Waiting();
        log.Add("released " + t.IsCompleted);
        gate.Release(4);
        var already = new Gate();
        already.Release(2);
        // The gate is already open, so the await takes its result without registering a
        // continuation.
        async Task<int> NoWait() => await already;
        return $"{string.Join(",", log)} {t.Result} {t.IsCompleted} {NoWait().Result}";
    }

    public static string ManyTasks()
    {
        // ToArray starts the five tasks once; a lazy sequence would start new ones each time it
        // was enumerated. The squares add up to 55.
        var tasks = Enumerable.Range(1, 5).Select(async i =>
        {
            await Task.Delay(i);
            return i * i;
        }).ToArray();
        Func<int, Task<string>> describe = async n => (await Task.WhenAll(tasks)).Sum() + "/" + n;
        return describe(tasks.Length).Result + " " + Task.WhenAny(tasks).Result.IsCompleted;
    }

    public static string ConfiguredAwaits()
    {
        static async Task<int> Run()
        {
            int total = 0;
            // The lambdas share one i, but each task is awaited before i changes, so they return 0
            // to 3 and the total is 6.
            for (int i = 0; i < 4; i++) total += await Task.Run(() => i).ConfigureAwait(false);
            await Task.Yield();
            return total;
        }
        return Run().Result.ToString();
    }

    private static async IAsyncEnumerable<int> Counting(int n)
    {
        for (int i = 0; i < n; i++)
        {
            await Task.Yield();
            yield return i * 2;
        }
    }

    public static string AwaitForeach()
    {
        static async Task<string> Run()
        {
            var parts = new List<int>();
            await foreach (var v in Counting(4)) parts.Add(v);
            return string.Join(",", parts);
        }
        return Run().Result;
    }

    public static string AsyncVoidAndDisposal()
    {
        var log = new List<string>();
        // An async void method returns no task to wait on, so this event signals the end. It is
        // set after the log entry, which is therefore there when Wait returns.
        var done = new ManualResetEventSlim();
        async void Fire()
        {
            await Task.Delay(1);
            log.Add("fired");
            done.Set();
        }
        Fire();
        done.Wait();
        static async Task<int> Using()
        {
            await using var s = new MemoryStream(new byte[3]);
            await Task.Yield();
            // The length is read before await using disposes the stream on the way out; a disposed
            // MemoryStream would throw here.
            return (int)s.Length;
        }
        return string.Join(",", log) + " " + Using().Result;
    }
}
