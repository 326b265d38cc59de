/*
 * Runs an async OnStart inside the interpreter and checks on which thread and in which frame its
 * parts continue. The script notes the frame count and thread at three points: at the start, after
 * a task finished by a worker thread, and after Task.Yield. The test controls both sides,
 * completing the task from its own thread and moving frames on with the rig.
 */
using Client.Tests.Core;
using Engine.Scene;
using ScriptVM;

namespace Client.Tests.ScriptHost;

/// <summary>A script behaviour's async code awaiting work that ends on another thread goes on in a later frame, on the main thread.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ScriptAsyncTests : IDisposable
{
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Threading;
        using System.Threading.Tasks;
        using Client.Core;
        using Engine.Runtime;
        using Engine.Scene;

        namespace Fixture
        {
            public class Loader : BaseBehaviour
            {
                public static List<string> Calls = new List<string>();
                public static TaskCompletionSource<int> Work = new TaskCompletionSource<int>();
                public static int MainThread;

                private static string Where() =>
                    Player.Current.Time.FrameCount + (Environment.CurrentManagedThreadId == MainThread ? ":main" : ":other");

                protected override async void OnStart()
                {
                    Calls.Add("start " + Where());
                    int size = await Work.Task;
                    Calls.Add("loaded " + size + " " + Where());
                    await Task.Yield();
                    Calls.Add("next " + Where());
                }
            }

            public static class Run
            {
                public static object Add(SceneObject o, int mainThread) { Loader.MainThread = mainThread; return o.AddComponent<Loader>(); }
                public static void Finish(int size) { Loader.Work.SetResult(size); }
                public static string Calls() { return string.Join(",", Loader.Calls); }
            }
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source));

    /// <summary>
    /// Field initialisers run in textual order, so the rig must stay above the domain: binding
    /// needs the player to be running already to set up AddComponent for script types.
    /// </summary>
    private readonly EngineRig rig = new();
    private readonly ScriptDomain domain = ScriptFixture.LoadAndBind(Assembly.Value);

    public void Dispose() => rig.Dispose();

    private object? Run(string method, params object?[] args) => domain.Invoke("Fixture.Run", method, null, args);

    [Fact]
    public void Code_after_an_await_runs_on_the_main_thread_with_a_later_frame()
    {
        // The test's own thread counts as the main one, since it is the thread that steps the rig.
        Run("Add", new SceneObject("loader"), Environment.CurrentManagedThreadId);
        rig.Step();
        var worker = new Thread(() => Run("Finish", 42));
        worker.Start();
        // Joining makes sure the result is set before the check below, which then proves that the
        // continuation did not run on the worker.
        worker.Join();
        Assert.Equal("start 1:main", Run("Calls"));

        // Frame 2 resumes the first await and Task.Yield puts the rest off to frame 3. The third
        // step leaves room for a stray extra continuation to show up.
        rig.Step(3);

        Assert.Equal("start 1:main,loaded 42 2:main,next 3:main", Run("Calls"));
    }
}
