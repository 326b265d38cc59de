/*
 * Checks ids, delays, pausing, stopping and failure handling of the coroutine manager on a manual
 * clock. A started task gets a number and an entry in a static table keyed by that number as text;
 * the entry goes away when the task ends, fails or is stopped. Tests step the rig frame by frame,
 * 0.25 s each, and compare the frames in which a task or callback ran. Each test builds its own
 * rig, and the expected ids count from 1.
 */
using System.Collections;
using Client.Core;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class CoroutineManagerTests : IDisposable
{
    private readonly EngineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private CoroutineManager Manager => _rig.Manager;

    /// <summary>Counts its steps; waits one frame between them; ends after <paramref name="steps"/> steps.</summary>
    private static IEnumerator Counter(List<long> frames, Player player, int steps, object? wait = null)
    {
        for (int i = 0; i < steps; i++)
        {
            frames.Add(player.Time.FrameCount);
            // Nothing is yielded after the last count, so the enumerator ends within the same
            // step.
            if (i < steps - 1)
                yield return wait;
        }
    }

    [Fact]
    public void Ids_count_up_from_one_and_newId_uses_one_up()
    {
        Assert.Equal(1, Manager.startCoroutine(Counter(new(), _rig.Player, 5)));
        Assert.Equal(2, Manager.startCoroutine(Counter(new(), _rig.Player, 5)));
        // Takes number 3 without starting a task, which is why the table has no entry "3".
        Assert.Equal(3, Manager.newId());
        Assert.Equal(4, Manager.startCoroutine(Counter(new(), _rig.Player, 5)));
        Assert.Equal(new[] { "1", "2", "4" }, CoroutineManager.Coroutines.Keys.Order());
        Assert.Same(Manager, CoroutineManager.Singleton);
    }

    [Fact]
    public void An_inactive_manager_starts_nothing_and_stopping_its_minus_one_is_silent()
    {
        _rig.Launcher.SetActive(false);
        bool called = false;
        // On an active manager a delay of -1 runs the callback inside the call; here not even that
        // happens.
        Assert.Equal(-1, Manager.delayedCall(-1, () => called = true));
        Manager.stopCoroutine(-1);
        Manager.stopCoroutine(42);

        Assert.False(called);
        Assert.Empty(CoroutineManager.Coroutines);
        Assert.Empty(_rig.Log.Lines);
    }

    // kind, delay, time scale -> frame (0.25 s each) in which the callback runs; 0 = inside the call; -1 = never
    public static TheoryData<string, float, float, long> Delays => new()
    {
        { "scaled", -1, 1, 0 },
        { "real", -1, 1, 0 },
        { "scaled", 0, 1, 1 },
        { "real", 0, 1, 1 },
        { "scaled", 1, 1, 4 },
        { "real", 1, 1, 4 },
        { "scaled", 1, 0.5f, 8 },
        { "real", 1, 0.5f, 4 },
        { "scaled", 1, 0, -1 },
        { "real", 1, 0, 4 },
        { "scaled param", 0.5f, 1, 2 },
        { "real param", 0.5f, 0, 2 },
    };

    /// <summary>
    /// A one-second delay at scale 0.5 gains 0.125 s of game time per frame and needs 8 frames,
    /// while in real time it needs 4. At scale 0 the scaled call never comes due.
    /// </summary>
    [Theory]
    [MemberData(nameof(Delays))]
    public void Delayed_calls_run_after_scaled_or_real_time(string kind, float delay, float timeScale, long frame)
    {
        _rig.Player.Time.Scale = timeScale;
        var calls = new List<(long Frame, object? Param)>();
        long id = kind switch
        {
            "scaled" => Manager.delayedCall(delay, () => calls.Add((_rig.Frame, null))),
            "real" => Manager.realTimeDelayCall(delay, () => calls.Add((_rig.Frame, null))),
            "scaled param" => Manager.delayedCall(delay, p => calls.Add((_rig.Frame, p)), "p"),
            _ => Manager.realTimeDelayCall(delay, p => calls.Add((_rig.Frame, p)), "p"),
        };
        // An id is handed out even when a negative delay has already run the callback inside the
        // call.
        Assert.Equal(1, id);

        // Three seconds, beyond the latest expected frame 8, so a second or unwanted call would
        // show too.
        _rig.Step(12);

        object? param = kind.EndsWith("param") ? "p" : null;
        Assert.Equal(frame == -1 ? [] : new[] { (frame, param) }, calls);
    }

    [Fact]
    public void A_null_callback_still_waits_and_a_throwing_one_is_logged_and_swallowed()
    {
        // Half a second is two frames, so after the single step below the entry must still exist.
        long silent = Manager.delayedCall(0.5f, null);
        Manager.delayedCall(0, () => throw new InvalidOperationException("callback broke"));

        _rig.Step();
        Assert.Contains(_rig.Log.Of(LogKind.Error), line => line.StartsWith("callback broke\n") && line.Contains(nameof(A_null_callback_still_waits_and_a_throwing_one_is_logged_and_swallowed)));
        Assert.True(CoroutineManager.Coroutines.ContainsKey(silent.ToString()));

        _rig.Step(3);
        Assert.Empty(CoroutineManager.Coroutines);
    }

    [Fact]
    public void A_task_entry_stays_until_the_step_after_its_last()
    {
        var frames = new List<long>();
        long id = Manager.startCoroutine(Counter(frames, _rig.Player, 3));
        _rig.Step(2);
        // The first step runs inside startCoroutine, at frame 0. The counter ends in frame 2, but
        // its entry is removed one step later.
        Assert.Equal(new long[] { 0, 1, 2 }, frames);
        Assert.True(CoroutineManager.Coroutines.ContainsKey(id.ToString()));

        _rig.Step();
        Assert.Empty(CoroutineManager.Coroutines);
        Assert.Equal(0, _rig.Player.Tasks.Count);
    }

    [Fact]
    public void Stop_removes_the_entry_at_once_and_the_waiting_wrapper_ends_with_its_wait()
    {
        var frames = new List<long>();
        // The first count happens at once; the task then sits in a five-second wait when it is
        // stopped.
        long id = Manager.startCoroutine(Counter(frames, _rig.Player, 3, Wait.Seconds(5)));
        Manager.stopCoroutine(id);
        Assert.Empty(CoroutineManager.Coroutines);

        _rig.Step(19); // 4.75 s
        Assert.Equal(1, _rig.Player.Tasks.Count);
        // The twentieth frame completes the 5 s. Only now does the engine's task end, and the
        // counter is not advanced again.
        _rig.Step();
        Assert.Equal(0, _rig.Player.Tasks.Count);
        Assert.Equal(new long[] { 0 }, frames);
    }

    [Fact]
    public void Pause_holds_a_task_frame_by_frame_until_resumed()
    {
        var frames = new List<long>();
        long id = Manager.startCoroutine(Counter(frames, _rig.Player, 10));
        _rig.Step(2);
        Manager.pauseCoroutine(id);
        _rig.Step(3);
        Manager.resumeCoroutine(id);
        _rig.Step(2);

        // Paused after frame 2, the task skips frames 3 to 5 and goes on in 6 and 7.
        Assert.Equal(new long[] { 0, 1, 2, 6, 7 }, frames);
        Assert.Empty(_rig.Log.Lines);
    }

    [Fact]
    public void Pause_or_resume_of_an_unknown_id_is_logged()
    {
        Manager.pauseCoroutine(42);
        Manager.resumeCoroutine(7);
        Assert.Equal(new[] { "coroutine: 42 is not exist!", "coroutine: 7 is not exist!" }, _rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void A_throwing_task_is_logged_and_its_entry_goes_away()
    {
        static IEnumerator Throws()
        {
            // Moves the exception to a later frame, so it is raised while stepping and not inside
            // startCoroutine.
            yield return null;
            throw new InvalidOperationException("step broke");
        }

        Manager.startCoroutine(Throws());
        _rig.Step(4);

        Assert.Single(_rig.Log.Of(LogKind.Error), line => line.StartsWith("step broke\n"));
        Assert.Empty(CoroutineManager.Coroutines);
    }

    [Fact]
    public void A_null_task_gets_an_id_and_is_gone_by_the_next_frame()
    {
        Assert.Equal(1, Manager.startCoroutine(null));
        _rig.Step();
        Assert.Empty(CoroutineManager.Coroutines);
    }

    [Fact]
    public void Destroying_the_manager_stops_every_task()
    {
        var frames = new List<long>();
        Manager.startCoroutine(Counter(frames, _rig.Player, 10));
        // Fetched beforehand, because the table is empty once the manager is destroyed.
        var entry = CoroutineManager.Coroutines["1"];
        EngineObject.DestroyImmediate(Manager);

        Assert.False(entry.Running);
        Assert.Empty(CoroutineManager.Coroutines);
        _rig.Step(3);
        Assert.Equal(new long[] { 0 }, frames);
        // A destroyed manager answers like an inactive one: -1, and nothing is started.
        Assert.Equal(-1, Manager.startCoroutine(Counter(frames, _rig.Player, 1)));
    }
}
