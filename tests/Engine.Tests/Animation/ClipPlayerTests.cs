/*
 * Checks clip playback through a ClipPlayer on a scene object, by reading back the pose, the state
 * weights and the times. Tests build clips in code, start them with Play or CrossFade, then move
 * time on in one of two ways: Advance with exact seconds, or TestPlayer steps that go through the
 * engine's own scaled time. The clips use simple linear tracks, so an expected pose is plain
 * arithmetic on the time. Each test creates its TestPlayer before any scene object and disposes it
 * at the end.
 */
using Engine.Animation;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// The track runs from 0 to x over one second on the empty path, which lands on the player's
    /// own transform. X is therefore x times the wrapped clip time.
    /// </summary>
    private static KeyframeClip Move(string name, float x, ClipWrap wrap = ClipWrap.Loop) =>
        new KeyframeClip(name) { Wrap = wrap }.Add("", TransformProperty.Position, new(0, Vector3.Zero), new(1, new Vector3(x, 0, 0)));

    private static ClipPlayer MakePlayer(params KeyframeClip[] clips)
    {
        var player = new SceneObject("hero").AddComponent<ClipPlayer>();
        // Playback then starts only when a test asks for it, so a clip's time counts from a known
        // zero.
        player.PlayOnStart = false;
        foreach (var c in clips) player.AddClip(c);
        return player;
    }

    /// <summary>
    /// Past the one-second end, Loop keeps the remainder (2.5 gives 0.5) and PingPong runs back
    /// (1.25 gives 2 - 1.25 = 0.75). ClampForever and Once both hold the last pose, but only Once
    /// stops counting as playing.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Loop, 2.5f, 0.5f, true)]
    [InlineData(ClipWrap.PingPong, 1.25f, 0.75f, true)]
    [InlineData(ClipWrap.PingPong, 2.25f, 0.25f, true)]
    [InlineData(ClipWrap.ClampForever, 3f, 1f, true)]
    [InlineData(ClipWrap.Once, 0.5f, 0.5f, true)]
    [InlineData(ClipWrap.Once, 1.5f, 1f, false)]
    public void Wrap_modes_decide_the_pose_past_the_end(ClipWrap wrap, float seconds, float expectedX, bool playing)
    {
        using var test = new TestPlayer();
        var player = MakePlayer(Move("walk", 1f, wrap));
        Assert.True(player.Play("walk"));
        player.Advance(seconds);
        Assert.Equal(expectedX, player.Transform.LocalPosition.X, 4);
        Assert.Equal(playing, player.IsStatePlaying("walk"));
    }

    [Fact]
    public void Cross_fade_moves_weights_over_the_fade_and_blends_the_pose()
    {
        using var test = new TestPlayer();
        var player = MakePlayer(
            new KeyframeClip("idle") { Wrap = ClipWrap.Loop }.Add("", TransformProperty.Position, new(0, Vector3.Zero), new(1, Vector3.Zero)),
            new KeyframeClip("up") { Wrap = ClipWrap.Loop }.Add("", TransformProperty.Position, new(0, new Vector3(0, 10, 0)), new(1, new Vector3(0, 10, 0))));
        player.Play("idle");
        player.CrossFade("up", 0.4f);
        var idle = player["idle"]!;
        var up = player["up"]!;

        // A quarter of the 0.4 second fade has passed, so the weights are 0.75 and 0.25, and Y is
        // 0.25 * 10 = 2.5.
        player.Advance(0.1f);
        Assert.Equal((0.75f, 0.25f), (idle.Weight, up.Weight));
        Assert.Equal(2.5f, player.Transform.LocalPosition.Y, 4);
        player.Advance(0.2f);
        Assert.Equal(0.75f, up.Weight, 4);
        player.Advance(0.1f);
        Assert.Equal(1f, up.Weight, 4);
        // The faded-out state is switched off when the fade ends, while the new state's time has
        // run from the start of the fade, hence 0.4.
        Assert.False(idle.Enabled);
        Assert.Equal(10f, player.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.4f, up.Time, 4);
    }

    [Fact]
    public void Per_frame_playback_uses_speed_and_scaled_time_and_normalised_time_reads_the_loop_count()
    {
        using var test = new TestPlayer();
        var player = MakePlayer(Move("walk", 2f));
        // Set before the first step, so stepping starts the clip without a call to Play.
        player.PlayOnStart = true;
        player["walk"]!.Speed = 2f;
        test.Player.Time.Scale = 0.5f;
        test.Step(10, 0.1); // 0.5 scaled seconds at speed 2
        Assert.Equal(1f, player["walk"]!.NormalizedTime, 4);
        // Normalised time is not wrapped: 5 more steps add 0.5 to give 1.5, while the pose uses
        // the remainder, 0.5 * 2 = 1.
        test.Step(5, 0.1);
        Assert.Equal(1.5f, player["walk"]!.NormalizedTime, 4);
        Assert.Equal(1f, player.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Sprite_frames_and_child_tracks_are_sampled_and_unknown_states_refused()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var texture = new Texture(2, 2);
        var a = Sprite.FromTexture(texture);
        var b = Sprite.FromTexture(texture);
        var clip = new KeyframeClip("blink") { Wrap = ClipWrap.Loop };
        // Added in the wrong order on purpose: the sprite at time 0 must still be shown first.
        clip.SpriteKeys.Add(new SpriteKey(0.5f, b));
        clip.SpriteKeys.Add(new SpriteKey(0f, a));
        clip.Add("arm", TransformProperty.Scale, new(0, Vector3.One), new(1, new Vector3(3, 3, 3)));
        var player = MakePlayer(clip);
        var visual = player.SceneObject.AddComponent<SpriteVisual>();
        var arm = new SceneObject("arm", player.Transform);

        // The arm track's last key at 1 sets the length, as the last sprite key is at 0.5.
        Assert.Equal(1f, clip.Length);
        player.Play("blink");
        Assert.Same(a, visual.Sprite);
        // 0.6 is past the key at 0.5, and the arm's scale is 1 + 2 * 0.6 = 2.2. The next 0.5 wraps
        // to 0.1, back to the first sprite.
        player.Advance(0.6f);
        Assert.Same(b, visual.Sprite);
        Assert.Equal(2.2f, arm.Transform.LocalScale.X, 4);
        player.Advance(0.5f);
        Assert.Same(a, visual.Sprite);

        Assert.False(player.Play("run"));
        Assert.False(player.CrossFade("run", 0.2f));
        Assert.True(log.Has(Engine.Runtime.LogKind.Warning, "'run'"));
        player.Stop();
        Assert.False(player.IsPlaying);
    }
}
