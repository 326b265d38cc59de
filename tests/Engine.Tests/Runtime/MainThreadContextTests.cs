/*
 * Checks where code resumes after an await that began inside a frame. Run attaches an Awaiting
 * behaviour whose first update starts the given async body, and Note records the frame and thread
 * on which that body is running. The tests then step the player and compare the notes, or the
 * synchronization context seen inside and outside the frame.
 */
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Runtime;

// Code after an await inside a frame continues on the main thread with the task runner's step.
public class MainThreadContextTests
{
    private sealed class Awaiting : Behaviour
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// Must be set before the first step, since OnUpdate calls it without a null check.
        /// </summary>
        public Func<Awaiting, Task>? Body;
        private bool started;

        protected override void OnUpdate()
        {
            if (started) return;
            started = true;
            // The task is dropped, so an exception thrown in the body would not reach the test;
            // only missing notes would show it.
            _ = Body!(this);
        }

        public void Note(string what) => Log.Add($"{what}@{Player.Current.Time.FrameCount}:{(Environment.CurrentManagedThreadId == MainThread ? "main" : "other")}");

        public static int MainThread;
    }

    private static Awaiting Run(TestPlayer test, Func<Awaiting, Task> body)
    {
        // Note compares against this id, so Run has to be called on the thread that steps the
        // player.
        Awaiting.MainThread = Environment.CurrentManagedThreadId;
        var a = new SceneObject("awaiting").AddComponent<Awaiting>();
        a.Body = body;
        return a;
    }

    [Fact]
    public void Work_finished_on_another_thread_continues_on_the_main_thread_next_frame()
    {
        using var test = new TestPlayer();
        var work = new TaskCompletionSource();
        var a = Run(test, async self =>
        {
            self.Note("start");
            await work.Task;
            self.Note("after work");
            await Task.Yield();
            self.Note("after yield");
        });
        test.Step();
        // Completing the work on a worker posts the continuation to the captured context instead
        // of running it there, so the log is unchanged after the join.
        var worker = new Thread(() => work.SetResult());
        worker.Start();
        worker.Join();
        Assert.Equal(["start@1:main"], a.Log);
        // Frame 2 runs the code after the work; Task.Yield then posts once more, which moves the
        // last note to frame 3.
        test.Step(3);
        Assert.Equal(["start@1:main", "after work@2:main", "after yield@3:main"], a.Log);
    }

    [Fact]
    public void The_context_is_the_threads_only_inside_a_frame()
    {
        using var test = new TestPlayer();
        var before = SynchronizationContext.Current;
        SynchronizationContext? inside = null;
        Run(test, _ =>
        {
            inside = SynchronizationContext.Current;
            return Task.CompletedTask;
        });
        test.Step();
        Assert.NotNull(inside);
        Assert.NotSame(before, inside);
        // The frame has to put back the very context it found, so that code outside the player is
        // unaffected.
        Assert.Same(before, SynchronizationContext.Current);
    }
}
