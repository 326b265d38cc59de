/*
 * Checks when SimpleInterval runs its action by stepping an EngineRig through frames and comparing
 * the recorded times. A test starts a timer, steps a number of 0.25 s frames and reads the list of
 * runs, so the times are exact and can be compared without a tolerance. Some tests also check that
 * no coroutine or player task is left behind.
 */
using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class SimpleIntervalTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly List<double> _runs = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Records the scaled time of each run; frames are 0.25 s.</summary>
    private void Run() => _runs.Add(_rig.Player.Time.Seconds);

    [Fact]
    public void Counted_timer_runs_at_once_then_times_more_then_is_idle()
    {
        var timer = new SimpleInterval();
        // The immediate run does not count towards the 3: one at 0, then three at 1, 2 and 3. The
        // 20 frames last 5 s, long enough for a surplus run to show.
        timer.DoActionWithTimes(1, Run, true, 3);
        Assert.True(timer.IsRunning);

        _rig.Step(20);

        Assert.Equal(new double[] { 0, 1, 2, 3 }, _runs);
        Assert.False(timer.IsRunning);
        Assert.Empty(CoroutineManager.Coroutines);
    }

    // unscaled, time scale -> seconds of real time at which a 1-second timer runs within 3.5 s
    [Theory]
    [InlineData(false, 1f, new[] { 1.0, 2.0, 3.0 })]
    [InlineData(false, 0.5f, new[] { 2.0 })]
    [InlineData(false, 0f, new double[0])]
    [InlineData(true, 0f, new[] { 1.0, 2.0, 3.0 })]
    public void Interval_follows_scaled_or_real_time(bool unscaled, float scale, double[] realTimes)
    {
        // At half speed one scaled second takes 2 real ones, so the second run would fall at 4 s,
        // past the 3.5 s that 14 frames cover.
        _rig.Player.Time.Scale = scale;
        var seen = new List<double>();
        var timer = new SimpleInterval(unscaled);
        timer.DoAction(1, () => seen.Add(_rig.Player.Time.RealSeconds), false);
        _rig.Step(14);
        Assert.Equal(realTimes, seen);
    }

    [Fact]
    public void Every_frame_timer_runs_from_the_next_frame_until_killed()
    {
        var timer = new SimpleInterval();
        timer.DoUpdate(Run, false);
        _rig.Step(3);
        timer.Kill();
        _rig.Step(3);

        Assert.Equal(new[] { 0.25, 0.5, 0.75 }, _runs);
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void A_changed_interval_applies_from_the_next_wait()
    {
        var timer = new SimpleInterval();
        timer.DoAction(1, Run, false);
        _rig.Step(2);
        // Comes at 0.5 s, in the middle of a wait. That wait still ends at 1 s, and the 2-second
        // steps then give 3 and 5.
        timer.ChangeInterval(2);
        _rig.Step(22);

        Assert.Equal(new double[] { 1, 3, 5 }, _runs);
    }

    [Fact]
    public void Restarting_a_running_timer_replaces_its_loop()
    {
        var timer = new SimpleInterval();
        timer.DoActionWithTimes(1, Run, false, 3);
        _rig.Step(6); // one run at 1 s
        // Restarts at 1.5 s, so the new loop runs at 2.5 and 3.5 with a fresh count of 2. A
        // surviving old loop would add runs at 2 and 3.
        timer.DoActionWithTimes(1, Run, false, 2);
        _rig.Step(20);

        Assert.Equal(new[] { 1.0, 2.5, 3.5 }, _runs);
        Assert.False(timer.IsRunning);
        Assert.Equal(0, _rig.Player.Tasks.Count);
    }

    [Fact]
    public void An_action_that_restarts_its_own_timer_leaves_one_loop()
    {
        var timer = new SimpleInterval();
        void Again()
        {
            Run();
            // Restarts from inside the first run only. If the old loop went on beside the new one,
            // 2 and 3 would appear twice.
            if (_runs.Count == 1)
                timer.DoAction(1, Again, false);
        }
        timer.DoAction(1, Again, false);
        _rig.Step(12);

        Assert.Equal(new double[] { 1, 2, 3 }, _runs);
    }

    [Fact]
    public void A_start_that_fails_leaves_the_timer_idle()
    {
        // An inactive launcher makes the start fail, yet the immediate run at 0 still takes place.
        _rig.Launcher.SetActive(false);
        var timer = new SimpleInterval();
        timer.DoAction(1, Run, true);

        Assert.False(timer.IsRunning);
        Assert.Equal(new double[] { 0 }, _runs);
        timer.Kill();
    }

    [Fact]
    public void Kill_on_an_idle_timer_does_nothing_and_a_throwing_action_keeps_the_timer_going()
    {
        var timer = new SimpleInterval();
        timer.Kill();
        Assert.False(timer.IsRunning);

        timer.DoAction(0.5f, () => { Run(); throw new InvalidOperationException("tick broke"); }, false);
        _rig.Step(4);

        // Four frames reach 1 s, so a second run shows that the first throw did not end the loop.
        // Each throw logs one error.
        Assert.Equal(new[] { 0.5, 1.0 }, _runs);
        Assert.Equal(2, _rig.Log.Of(LogKind.Error).Count(line => line.StartsWith("tick broke\n")));
        Assert.True(timer.IsRunning);
    }
}
