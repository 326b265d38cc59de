/*
 * Checks the log's two callbacks, the stack traces it passes on, its guard against callbacks that
 * log, and its file output. MessageLoggedAnyThread runs on the thread that logs, while
 * MessageLogged runs on the main thread and gets other threads' messages at the next step. The
 * events and OutputEnabled are static, so the tests undo their changes in finally blocks to keep
 * them out of later tests.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public class LogTests
{
    [Fact]
    public void Messages_from_a_worker_reach_the_main_thread_callback_at_the_next_frame()
    {
        using var test = new TestPlayer();
        var mainThread = Environment.CurrentManagedThreadId;
        var onMain = new List<(string, LogKind, int)>();
        var onCaller = new List<(string, int)>();
        LogHandler main = (m, _, k) => onMain.Add((m, k, Environment.CurrentManagedThreadId));
        LogHandler caller = (m, _, _) =>
        {
            // This handler runs on the logging thread, here the worker, so access to the list is
            // locked.
            lock (onCaller) onCaller.Add((m, Environment.CurrentManagedThreadId));
        };
        Log.MessageLogged += main;
        Log.MessageLoggedAnyThread += caller;
        try
        {
            var worker = new Thread(() =>
            {
                Log.Warning("from worker");
                Log.Exception(new InvalidOperationException("worker failed"));
            });
            worker.Start();
            worker.Join();
            var workerThread = worker.ManagedThreadId;

            // The worker has finished, yet its messages are only queued for the main-thread
            // callback until the player steps.
            Assert.Empty(onMain);
            // Compared before anything is logged on the main thread, so the list holds just the
            // worker's two entries.
            lock (onCaller) Assert.Equal([("from worker", workerThread), ("InvalidOperationException: worker failed", workerThread)], onCaller);

            // A message logged on the main thread is delivered within the call. It therefore
            // overtakes the worker's two earlier messages, which follow in their own order after
            // the step.
            Log.Info("on main");
            Assert.Equal([("on main", LogKind.Info, mainThread)], onMain);

            test.Step();
            Assert.Equal(
                [("on main", LogKind.Info, mainThread), ("from worker", LogKind.Warning, mainThread), ("InvalidOperationException: worker failed", LogKind.Exception, mainThread)],
                onMain);
        }
        finally
        {
            Log.MessageLogged -= main;
            Log.MessageLoggedAnyThread -= caller;
        }
    }

    [Fact]
    public void Kinds_carry_stack_traces_where_useful()
    {
        using var test = new TestPlayer();
        var seen = new List<(string Message, string Trace, LogKind Kind)>();
        LogHandler h = (m, t, k) => seen.Add((m, t, k));
        Log.MessageLogged += h;
        try
        {
            // An assertion that holds logs nothing, so three entries are expected from the four
            // log calls.
            Log.Assert(true, "holds");
            Log.Assert(false, "broken");
            Log.Error("bad");
            try
            {
                // The exception has to be really thrown, because .NET fills in its stack trace
                // only then.
                throw new FormatException("oops");
            }
            catch (FormatException e)
            {
                Log.Exception(e);
            }
        }
        finally
        {
            Log.MessageLogged -= h;
        }

        Assert.Equal([LogKind.Assert, LogKind.Error, LogKind.Exception], seen.Select(s => s.Kind));
        Assert.Equal("FormatException: oops", seen[2].Message);
        Assert.All(seen, s => Assert.Contains(nameof(Kinds_carry_stack_traces_where_useful), s.Trace));
    }

    [Fact]
    public void A_callback_that_logs_does_not_hear_itself_again()
    {
        using var test = new TestPlayer();
        var calls = 0;
        LogHandler echo = (m, _, _) =>
        {
            calls++;
            // Logging from inside the callback must not call it again; otherwise this would
            // recurse without end instead of leaving the count at 1.
            Log.Error("echo of " + m);
        };
        Log.MessageLogged += echo;
        try
        {
            Log.Error("first");
        }
        finally
        {
            Log.MessageLogged -= echo;
        }

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Output_goes_to_the_log_file_in_the_data_folder_unless_switched_off()
    {
        using var test = new TestPlayer(logFileName: "engine.log");
        var path = Path.Combine(test.DataFolder, "engine.log");
        Assert.Equal(path, Log.FilePath);
        var callbacks = 0;
        LogHandler count = (_, _, _) => callbacks++;
        Log.MessageLogged += count;
        try
        {
            Log.Info("written line");
            // The switch silences the file but not the callbacks, hence two callbacks for one
            // written line.
            Log.OutputEnabled = false;
            Log.Info("silent line");
        }
        finally
        {
            Log.OutputEnabled = true;
            Log.MessageLogged -= count;
        }

        // The player is shut down first, so that the file is read only after logging to it has
        // ended.
        test.Player.Shutdown();
        var text = File.ReadAllText(path);
        Assert.Contains("[Info] written line", text);
        Assert.DoesNotContain("silent line", text);
        Assert.Equal(2, callbacks);
    }
}
