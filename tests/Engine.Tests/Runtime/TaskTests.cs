/*
 * Checks tasks written as iterators and run by the player on behalf of a behaviour. StartTask runs
 * the body up to its first yield, and later steps resume it when the yielded wait, nested iterator
 * or task handle is finished. The tests record frame numbers as the body goes on, then check them
 * with the handle's IsDone. Further tests cover how tasks end: by being stopped, by an exception,
 * or with the object that hosts them.
 */
using System.Collections;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Runtime;

public class TaskTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// The caller owns the returned TestPlayer and must dispose it, which the tests do with a using
    /// variable.
    /// </summary>
    private static (TestPlayer Test, Host Host) Make()
    {
        var test = new TestPlayer();
        var host = new SceneObject("host").AddComponent<Host>();
        return (test, host);
    }

    /// <summary>Frame numbers (player frame count) at which each step after the first ran.</summary>
    private static IEnumerator Steps(List<long> seen, Player player, params object?[] yields)
    {
        foreach (var y in yields)
        {
            yield return y;
            // Reached only when the wait is over, so the list stays empty while the first yield is
            // pending.
            seen.Add(player.Time.FrameCount);
        }
    }

    // Frames are 0.1 s long. What one yield waits for -> the frame it resumes in.
    public static TheoryData<string, float, long> SingleWaits => new()
    {
        { "null", 1, 1 },
        { "next", 1, 1 },
        { "scaled 0", 1, 1 },
        { "real 0", 1, 1 },
        { "scaled 0.25", 1, 3 },
        { "real 0.25", 1, 3 },
        { "scaled 0.25", 0.5f, 5 },
        { "real 0.25", 0.5f, 3 },
        { "scaled 0.25", 0, -1 },
        { "real 0.25", 0, 3 },
        { "end", 1, 1 },
    };

    /// <summary>
    /// Turns a case name into the object to yield. The number starts after the prefix, at index 7
    /// for "scaled " and 5 for "real ", and is parsed with the invariant culture so that the dot
    /// works under every locale.
    /// </summary>
    private static object? WaitFor(string name) => name switch
    {
        "null" => null,
        "next" => Wait.NextFrame,
        "end" => Wait.EndOfFrame,
        _ when name.StartsWith("scaled ") => Wait.Seconds(double.Parse(name[7..], System.Globalization.CultureInfo.InvariantCulture)),
        _ => Wait.RealSeconds(double.Parse(name[5..], System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// At scale 1 a wait of 0.25 s is not over at 0.2 and resumes at 0.3, in frame 3. At scale 0.5
    /// a frame adds 0.05 scaled seconds, so the scaled wait takes five frames while the real one
    /// still takes three. At scale 0 the scaled wait never ends, which the data marks with -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(SingleWaits))]
    public void A_wait_resumes_in_the_expected_frame(string wait, float timeScale, long resumeFrame)
    {
        var (test, host) = Make();
        using var _ = test;
        test.Player.Time.Scale = timeScale;
        var seen = new List<long>();
        var handle = host.StartTask(Steps(seen, test.Player, WaitFor(wait)));
        Assert.Empty(seen);
        // Eight frames reach past the latest expected resume, frame 5, so an extra or late resume
        // would show up too.
        test.Step(8, 0.1);
        Assert.Equal(resumeFrame < 0 ? [] : new[] { resumeFrame }, seen);
        Assert.Equal(resumeFrame >= 0, handle.IsDone);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var (test, host) = Make();
        using var _ = test;
        var ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        var handle = host.StartTask(Body());
        Assert.True(ran);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void An_end_of_frame_wait_yielded_during_a_frame_resumes_after_the_gui_pass_of_that_frame()
    {
        var (test, host) = Make();
        using var _ = test;
        var order = new List<string>();
        IEnumerator Body()
        {
            yield return null;
            order.Add("task " + test.Player.Time.FrameCount);
            yield return Wait.EndOfFrame;
            order.Add("end " + test.Player.Time.FrameCount);
            // Yielded when the end of frame 1 is already being handled, so this wait runs to the
            // end of frame 2.
            yield return Wait.EndOfFrame;
            order.Add("end " + test.Player.Time.FrameCount);
        }

        host.StartTask(Body());
        test.Step(3);
        Assert.Equal(["task 1", "end 1", "end 2"], order);
    }

    [Fact]
    public void A_nested_task_runs_to_its_end_and_the_parent_continues_in_the_same_frame()
    {
        var (test, host) = Make();
        using var _ = test;
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner start " + test.Player.Time.FrameCount);
            yield return Wait.Seconds(0.25);
            order.Add("inner end " + test.Player.Time.FrameCount);
        }

        IEnumerator Outer()
        {
            order.Add("outer start " + test.Player.Time.FrameCount);
            // Yielding an iterator directly runs it as a nested task; below, the same is done
            // through a handle from StartTask. In both forms the parent resumes in the frame in
            // which the inner one ends.
            yield return Inner();
            order.Add("outer after " + test.Player.Time.FrameCount);
            var again = host.StartTask(Inner());
            yield return again;
            order.Add("outer done " + test.Player.Time.FrameCount);
        }

        var outer = host.StartTask(Outer());
        // The first inner wait starts at 0 and ends in frame 3 (0.3 s). The second starts there,
        // is due at 0.55 s and so ends in frame 6.
        test.Step(8, 0.1);
        Assert.Equal(["outer start 0", "inner start 0", "inner end 3", "outer after 3", "inner start 3", "inner end 6", "outer done 6"], order);
        Assert.True(outer.IsDone);
        // Finished tasks, nested ones included, must not stay in the runner's list.
        Assert.Equal(0, test.Player.Tasks.Count);
    }

    [Fact]
    public void A_task_stopped_during_a_wait_never_resumes_and_its_finally_runs()
    {
        var (test, host) = Make();
        using var _ = test;
        var order = new List<string>();
        IEnumerator Body()
        {
            try
            {
                yield return Wait.Seconds(0.5);
                order.Add("resumed");
            }
            finally
            {
                order.Add("finally");
            }
        }

        var handle = host.StartTask(Body());
        test.Step(2, 0.1);
        // The body is suspended inside its try block at 0.2 s. Its finally can run only if
        // stopping disposes the iterator, as it will not be resumed.
        host.StopTask(handle);
        Assert.True(handle.IsDone && handle.WasStopped);
        // Goes well past the 0.5 s at which the wait would have ended.
        test.Step(10, 0.1);
        Assert.Equal(["finally"], order);
    }

    [Fact]
    public void Stopping_a_nested_task_lets_its_parent_go_on_at_the_next_frame()
    {
        var (test, host) = Make();
        using var _ = test;
        TaskHandle? inner = null;
        var parentResumedAt = -1L;
        IEnumerator Forever()
        {
            while (true) yield return null;
        }

        IEnumerator Parent()
        {
            inner = host.StartTask(Forever());
            yield return inner;
            parentResumedAt = test.Player.Time.FrameCount;
        }

        host.StartTask(Parent());
        test.Step(2);
        // Stopped between frames 2 and 3. The parent must count a stopped child as finished, or it
        // would wait for ever.
        inner!.Stop();
        test.Step();
        Assert.Equal(3, parentResumedAt);
    }

    /// <summary>
    /// Ways to end the tasks of a behaviour. DeactivateParent leaves the object's own active flag
    /// alone and works only through the hierarchy.
    /// </summary>
    public enum Ending
    {
        DestroyComponent,
        DestroyObject,
        DeactivateObject,
        DeactivateParent,
        StopAll,
    }

    [Theory]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.StopAll)]
    public void A_behaviours_tasks_end_with_it(Ending ending)
    {
        using var test = new TestPlayer();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj", parent.Transform);
        var host = obj.AddComponent<Host>();
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var a = host.StartTask(Counting());
        // Two tasks on one host show that all of them end, not just the first.
        var b = host.StartTask(Counting());
        test.Step(2);
        switch (ending)
        {
            case Ending.DestroyComponent: host.Destroy(); break;
            case Ending.DestroyObject: obj.DestroyImmediate(); break;
            case Ending.DeactivateObject: obj.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.StopAll: host.StopAllTasks(); break;
        }

        // Destroy on the component is deferred, so one step is allowed for it to take effect
        // before the count is taken. After that the count may not move.
        test.Step();
        var after = steps;
        test.Step(3);
        Assert.Equal(after, steps);
        Assert.True(a.IsDone && b.IsDone);
    }

    [Fact]
    public void Disabling_a_behaviour_keeps_its_tasks_running()
    {
        var (test, host) = Make();
        using var _ = test;
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        host.StartTask(Counting());
        host.Enabled = false;
        test.Step(3);
        // One step inside StartTask plus one in each of the three frames.
        Assert.Equal(4, steps);
    }

    [Fact]
    public void A_throwing_task_is_logged_and_ends()
    {
        var (test, host) = Make();
        using var _ = test;
        using var log = new LogCapture();
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("task broke");
        }

        var handle = host.StartTask(Body());
        // The exception must not escape from Step; it ends the task and goes to the log.
        test.Step();
        Assert.True(handle.IsDone);
        Assert.True(log.Has(LogKind.Exception, "task broke"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_log_line()
    {
        var (test, host) = Make();
        using var _ = test;
        using var log = new LogCapture();
        host.SceneObject.SetActive(false);
        // The array is written out because a bare null would be taken as the params array itself,
        // not as one null yield. A refused start still returns a handle, already done, so callers
        // need no null check.
        var handle = host.StartTask(Steps([], test.Player, [null]));
        Assert.True(handle.IsDone);
        Assert.True(log.Has(LogKind.Error, "inactive"));
    }
}
