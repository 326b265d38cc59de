/*
 * Checks calls scheduled by method name on a behaviour to run after a delay in scaled time. The
 * tests schedule on an Effect, step the player past the due times and compare the texts that
 * Effect collected.
 */
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Runtime;

public class DelayedInvokeTests
{
    private sealed class Effect : Behaviour
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// Private on purpose of the test's reach: scheduling by name finds this method as well as
        /// the public Hide. The time is rounded to one decimal.
        /// </summary>
        private void Show() => Calls.Add($"show {Player.Time.Seconds:0.0}");

        public void Hide() => Calls.Add($"hide {Player.Time.Seconds:0.0}");
    }

    [Fact]
    public void Calls_fire_in_scaled_time_even_while_the_object_is_off()
    {
        using var test = new TestPlayer();
        var fx = new SceneObject("fx").AddComponent<Effect>();
        test.Step();
        Assert.True(DelayedInvoke.Schedule(fx, "Show", 0.5f));
        Assert.True(DelayedInvoke.Schedule(fx, "Hide", 0.3f));
        fx.SceneObject.SetActive(false);
        test.Player.Time.Scale = 0.5f;
        // Each 0.2 s frame adds 0.1 scaled seconds, so Hide (0.3) fires in the third frame and
        // Show (0.5) in the fifth. Due time decides the order, not the order of scheduling.
        test.Step(5, 0.2);  // 0.5 scaled seconds
        Assert.Equal(["hide 0.3", "show 0.5"], fx.Calls);
        Assert.False(DelayedInvoke.IsScheduled(fx));
    }

    [Fact]
    public void Cancelled_and_destroyed_calls_never_fire()
    {
        using var test = new TestPlayer();
        var fx = new SceneObject("fx").AddComponent<Effect>();
        var other = new SceneObject("other").AddComponent<Effect>();
        DelayedInvoke.Schedule(fx, "Show", 0.1f);
        DelayedInvoke.Schedule(fx, "Hide", 0.1f);
        DelayedInvoke.Schedule(other, "Show", 0.1f);
        DelayedInvoke.Cancel(fx, "Show");
        Assert.True(DelayedInvoke.IsScheduled(fx, "Hide"));
        // Destroy is deferred to the next frame, which is also the frame in which the call falls
        // due; the call must still be dropped.
        other.SceneObject.Destroy();
        test.Step(10, 0.1);
        Assert.Equal(["hide 0.1"], fx.Calls);
        Assert.Empty(other.Calls);
    }

    [Fact]
    public void A_missing_method_is_refused_with_a_log_line()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var fx = new SceneObject("fx").AddComponent<Effect>();
        Assert.False(DelayedInvoke.Schedule(fx, "Explode", 1f));
        Assert.True(log.Has(LogKind.Error, "'Explode'"));
    }
}
