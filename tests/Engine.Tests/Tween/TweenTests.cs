/*
 * Drives tweens through a TestPlayer, whose Step(frames, seconds) advances the game, and checks
 * the animated values after each step. Most tests start a tween through the Tweens factory, step
 * to a chosen moment and compare with a value worked out by hand. They cover value types, timeline
 * shaping, killing, time scale, transforms, paths and shakes. Tweens register with the shared
 * TweenManager.Current, so each test gets its own player, which Dispose tears down.
 */
using Engine.Maths;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class TweenTests : IDisposable
{
    private readonly TestPlayer game = new();

    [Fact]
    public void A_value_tween_follows_its_ease_at_chosen_times_and_completes_once()
    {
        float value = 10;
        int completions = 0;
        Tweens.To(() => value, v => value = v, 20, 1).SetEase(Ease.InQuad).OnComplete(() => completions++);

        // Half way through, InQuad gives 0.5² = 0.25, so the value is 10 + 10 * 0.25 = 12.5. The
        // next step reaches 0.75, which gives 0.5625.
        game.Step(1, 0.5);
        Assert.Equal(12.5f, value, 4);
        game.Step(1, 0.25);
        Assert.Equal(10 + 10 * 0.5625f, value, 4);
        game.Step(1, 0.5);
        Assert.Equal(20f, value);
        // Frames after the end show that the callback does not repeat and that the manager has
        // dropped the tween.
        game.Step(3, 0.5);
        Assert.Equal(1, completions);
        Assert.Equal(0, TweenManager.Current.Count);
    }

    [Fact]
    public void Long_colour_and_vector_tweens_reach_their_values()
    {
        long gold = 0;
        var colour = Color.Black;
        var v2 = Vector2.Zero;
        var v3 = Vector3.Zero;
        Tweens.To(() => gold, x => gold = x, 1001L, 1).SetEase(Ease.Linear);
        Tweens.To(() => colour, c => colour = c, Color.White, 1).SetEase(Ease.Linear);
        Tweens.To(() => v2, v => v2 = v, new Vector2(4, 8), 1).SetEase(Ease.Linear);
        Tweens.To(() => v3, v => v3 = v, new Vector3(2, 4, 6), 1).SetEase(Ease.Linear);

        game.Step(1, 0.5);
        // Half of 1001 is 500.5, so truncating, or rounding halves to even, would give 500 and
        // fail here.
        Assert.Equal(501L, gold);
        Assert.Equal(0.5f, colour.G, 4);
        Assert.Equal(new Vector2(2, 4), v2);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        game.Step(1, 0.5);
        Assert.Equal(1001L, gold);
        Assert.Equal(Color.White, colour);
    }

    [Fact]
    public void Delay_loops_and_yoyo_shape_the_timeline()
    {
        float value = 0;
        // The timeline is 0.5 s of delay and then three passes of 1 s, ending at 3.5 s.
        Tweens.To(() => value, v => value = v, 1, 1).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(3, LoopType.Yoyo);

        game.Step(1, 0.25);
        Assert.Equal(0f, value); // still waiting
        game.Step(1, 0.5);
        // 0.75 s have passed, less 0.5 s of delay, which leaves 0.25 into the first pass.
        Assert.Equal(0.25f, value, 4);
        game.Step(1, 1);
        // 1.75 s less the delay is 1.25, so the second pass is a quarter done and reads 1 - 0.25.
        Assert.Equal(0.75f, value, 4); // second loop runs back
        game.Step(1, 1);
        Assert.Equal(0.25f, value, 4); // third runs forward again
        game.Step(1, 1);
        // 3.25 s lies beyond the three passes. The third runs forward, so the value rests at the
        // end value and not at the start.
        Assert.Equal(1f, value);
        Assert.Equal(0, TweenManager.Current.Count);
    }

    /// <summary>
    /// Both rows kill at a quarter of the way. Completing writes 100 and calls back once; otherwise
    /// the value stays at 25 and the callback is skipped.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 1)]
    [InlineData(false, 25f, 0)]
    public void Kill_jumps_to_the_end_only_when_completing(bool complete, float expected, int completions)
    {
        float value = 0;
        int done = 0;
        var t = Tweens.To(() => value, v => value = v, 100, 1).SetEase(Ease.Linear).OnComplete(() => done++);
        game.Step(1, 0.25);

        t.Kill(complete);
        // Stepping past the original end shows that a killed tween writes nothing more.
        game.Step(2, 0.5);

        Assert.Equal(expected, value, 4);
        Assert.Equal(completions, done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_by_target_stops_every_tween_on_that_object_only()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Tweens.Move(a.Transform, new Vector3(10, 0, 0), 1);
        Tweens.LocalRotate(a.Transform, new Vector3(0, 90, 0), 1);
        Tweens.Move(b.Transform, new Vector3(10, 0, 0), 1).SetEase(Ease.Linear);

        // The tweens were made on the transform but are killed through its scene object, so the
        // two must count as the same target. No frame has run yet, which is why a is still at zero
        // afterwards.
        Assert.Equal(2, Tweens.Kill(a));
        game.Step(1, 0.5);

        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(5f, b.Transform.Position.X, 4);
        Assert.False(Tweens.IsTweening(a.Transform));
    }

    [Fact]
    public void Real_time_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        float real = 0, scaled = 0;
        Tweens.To(() => real, v => real = v, 1, 1).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        Tweens.To(() => scaled, v => scaled = v, 1, 1).SetEase(Ease.Linear);
        // The scale is set after both tweens exist, so it must be read while they run and not when
        // they are made.
        game.Player.Time.Scale = 0;

        game.Step(1, 0.5);

        Assert.Equal(0.5f, real, 4);
        Assert.Equal(0f, scaled);
    }

    [Fact]
    public void Move_and_local_rotate_reach_their_targets()
    {
        var obj = new SceneObject("o");
        Tweens.Move(obj.Transform, new Vector3(3, 6, 9), 0.3f).SetEase(Ease.Linear);
        // This rotation keeps the default ease, so it is compared at the end, where the curve's
        // shape no longer matters.
        Tweens.LocalRotate(obj.Transform, new Vector3(30, 90, 0), 0.3f);

        game.Step(1, 0.15);
        Assert.True(Vector3.NearlyEqual(new Vector3(1.5f, 3, 4.5f), obj.Transform.Position));
        game.Step(1, 0.15);

        Assert.True(Vector3.NearlyEqual(new Vector3(3, 6, 9), obj.Transform.Position));
        Assert.True(Vector3.NearlyEqual(new Vector3(30, 90, 0), obj.Transform.LocalEulerAngles, 0.01f));
    }

    [Fact]
    public void A_tween_made_inside_a_frame_starts_in_the_next_frame()
    {
        float value = 0;
        var maker = new SceneObject("maker").AddComponent<TweenMaker>();
        maker.Make = () => Tweens.To(() => value, v => value = v, 1, 1).SetEase(Ease.Linear);

        // OnUpdate makes the tween during this frame. If the frame's own 0.5 s counted, the value
        // would already be 0.5.
        game.Step(1, 0.5);
        Assert.Equal(0f, value);
        game.Step(1, 0.5);
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void A_linear_path_is_travelled_at_even_speed_and_can_face_along_it()
    {
        var obj = new SceneObject("o");
        // The object's own position, the origin, is the start of the path. The legs are 10 units
        // along X and 30 along Z, so 4 s gives 10 units a second.
        Vector3[] points = [new(10, 0, 0), new(10, 0, 30)];
        Tweens.Path(obj.Transform, points, 4, PathType.Linear, orientAlongPath: true).SetEase(Ease.Linear);

        game.Step(1, 0.5); // 5 of 40 units
        Assert.True(Vector3.NearlyEqual(new Vector3(5, 0, 0), obj.Transform.Position));
        Assert.True(Vector3.NearlyEqual(Vector3.Right, obj.Transform.Forward));
        game.Step(1, 1.5); // 20 of 40
        // After 2 s, 20 units are covered: the whole first leg and 10 units of the second. Equal
        // time per leg would put the object at the corner instead.
        Assert.True(Vector3.NearlyEqual(new Vector3(10, 0, 10), obj.Transform.Position));
        Assert.True(Vector3.NearlyEqual(Vector3.Forward, obj.Transform.Forward));
        game.Step(1, 2);
        Assert.True(Vector3.NearlyEqual(new Vector3(10, 0, 30), obj.Transform.Position));
    }

    [Fact]
    public void A_curved_path_passes_through_its_points()
    {
        var path = new TweenPath([Vector3.Zero, new(10, 10, 0), new(20, 0, 0)], PathType.CatmullRom, resolution: 20);

        Assert.Equal(Vector3.Zero, path.PointAt(0));
        Assert.True(Vector3.NearlyEqual(new Vector3(20, 0, 0), path.PointAt(1)));
        Assert.True(Vector3.NearlyEqual(new Vector3(10, 10, 0), path.PointAt(0.5f), 0.01f)); // symmetric curve: the middle point at half length
        // The straight legs are √200 long each, about 28.28 together, and a curve through the same
        // points must be longer.
        Assert.True(path.Length > 2 * MathF.Sqrt(200));
    }

    [Fact]
    public void Shakes_with_one_seed_repeat_stay_within_strength_fade_and_return_home()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.LocalPosition = b.Transform.LocalPosition = new Vector3(1, 2, 3);
        var sa = Tweens.ShakePosition(a.Transform, 0.2f, 0.3f, 50, 3, seed: 7);
        var sb = Tweens.ShakePosition(b.Transform, 0.2f, 0.3f, 50, 3, seed: 7);
        // Built directly with another seed, this one serves to compare offsets, which are ready
        // without a frame having run.
        var other = new ShakeTweener(a.Transform, 0.2f, new Vector3(0.3f, 0.3f, 0.3f), 50, 3, false, true, seed: 8);

        // 0.2 s at 50 shakes a second makes 10 offsets.
        Assert.Equal(10, sa.Offsets.Count);
        Assert.Equal(sa.Offsets, sb.Offsets);
        Assert.NotEqual(sa.Offsets, other.Offsets);
        Assert.All(sa.Offsets, o => Assert.True(MathF.Abs(o.X) <= 0.3f + 1e-5f && MathF.Abs(o.Y) <= 0.3f + 1e-5f));
        Assert.True(sa.Offsets[0].Length > sa.Offsets[7].Length); // fading out

        var seen = new List<Vector3>();
        // Nine steps of 0.02 s reach 0.18 s, just inside the 0.2 s shake, so both objects are
        // compared while still moving.
        for (int i = 0; i < 9; i++)
        {
            game.Step(1, 0.02);
            seen.Add(a.Transform.LocalPosition);
            Assert.Equal(a.Transform.LocalPosition, b.Transform.LocalPosition);
        }

        Assert.Contains(seen, p => p != new Vector3(1, 2, 3));
        game.Step(1, 0.1);
        // Exact equality: the end must restore the starting position itself, with no rounding left
        // over from the offsets.
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
    }

    public void Dispose() => game.Dispose();

    private sealed class TweenMaker : Behaviour
    {
        public Action? Make { get; set; }

        protected override void OnUpdate()
        {
            // Clearing Make after the call limits it to one tween, since a new one each frame
            // would keep restarting the value.
            Make?.Invoke();
            Make = null;
        }
    }
}
