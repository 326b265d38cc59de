/*
 * Checks how ShotDirector chooses among camera shots and moves its camera between them.
 * MakeDirector and MakeShot build the scene; stepping the player then lets the director pick a
 * shot by priority and write its position and field of view to the camera. Tests force switches by
 * changing Priority or Enabled between steps. With a timed blend, the step that notices the switch
 * still shows the old picture and the next one starts to move, so a blend takes one frame more
 * than its duration suggests.
 */
using Engine.Cameras;
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Cameras;

public class ShotDirectorTests
{
    private static ShotDirector MakeDirector()
    {
        var obj = new SceneObject("Main Camera");
        obj.AddComponent<Camera>();
        return obj.AddComponent<ShotDirector>();
    }

    private static CameraShot MakeShot(string name, float x, int priority, float fov = 60f)
    {
        var shot = new SceneObject(name).AddComponent<CameraShot>();
        shot.Transform.Position = new Vector3(x, 0, 0);
        shot.Priority = priority;
        shot.Lens = new ShotLens(fov);
        return shot;
    }

    [Fact]
    public void The_highest_priority_shot_is_cut_to_first_then_changes_blend_with_the_default_ease()
    {
        using var test = new TestPlayer();
        var director = MakeDirector();
        director.DefaultBlend = new ShotBlend(BlendCurve.EaseInOut, 1f);
        var a = MakeShot("MainCam0", 0, priority: 50, fov: 40);
        var b = MakeShot("MainCam1", 10, priority: 10, fov: 60);
        var events = new List<string>();
        // There is no previous shot at the first activation, so from is null there and is written
        // as "-".
        director.ShotActivated += (to, from) => events.Add($"{from?.Name ?? "-"}>{to.Name}");
        var camera = director.GetComponent<Camera>()!;

        test.Step();
        Assert.Same(a, director.ActiveShot);
        Assert.False(director.IsBlending);
        Assert.Equal(0f, camera.Transform.Position.X);
        Assert.Equal(40f, camera.FieldOfView);

        b.Priority = 100;
        test.Step(1, 0.25);              // switch frame: still the old picture
        Assert.True(director.IsBlending);
        Assert.True(a.IsLive && b.IsLive);
        test.Step(1, 0.25);              // 0.25 linear -> 0.15625 eased
        // The ease is 3t² - 2t³: at t = 0.25 that is 0.1875 - 0.03125 = 0.15625, and over the 10
        // units between the shots it gives 1.5625.
        Assert.Equal(1.5625f, camera.Transform.Position.X, 3);
        test.Step(1, 0.25);              // half-way
        Assert.Equal(5f, camera.Transform.Position.X, 3);
        Assert.Equal(50f, camera.FieldOfView, 3);
        // Two more quarters bring the elapsed time to the full second, when the blend ends and the
        // old shot stops being live.
        test.Step(2, 0.25);
        Assert.False(director.IsBlending);
        Assert.Equal(10f, camera.Transform.Position.X, 3);
        Assert.False(a.IsLive);
        Assert.Equal(["->MainCam0", "MainCam0>MainCam1"], events);
    }

    [Theory]
    [InlineData("MainCam0", "PlayerCam", 4f)]  // exact pair
    [InlineData("Other", "PlayerCam", 8f)]     // any to PlayerCam
    [InlineData("MainCam0", "Other", 2f)]      // no rule: default
    public void Custom_blends_pick_the_most_particular_rule(string from, string to, float expected)
    {
        using var test = new TestPlayer();
        var director = MakeDirector();
        director.DefaultBlend = new ShotBlend(BlendCurve.Linear, 2f);
        // The broader rule goes in first, so the exact pair winning with 4 shows that the
        // closeness of the match decides, not the order of the list.
        director.CustomBlends.Add(new ShotBlendRule("", "PlayerCam", new ShotBlend(BlendCurve.Linear, 8f)));
        director.CustomBlends.Add(new ShotBlendRule("MainCam0", "PlayerCam", new ShotBlend(BlendCurve.Linear, 4f)));
        // The blend is asked for directly, without a step, so the equal priorities of the two
        // shots play no part.
        Assert.Equal(expected, director.BlendBetween(MakeShot(from, 0, 1), MakeShot(to, 0, 1)).Duration);
    }

    [Fact]
    public void A_cut_blend_switches_at_once_and_ties_go_to_the_shot_enabled_last()
    {
        using var test = new TestPlayer();
        var director = MakeDirector();
        director.DefaultBlend = ShotBlend.Cut;
        var a = MakeShot("a", 1, 10);
        var b = MakeShot("b", 2, 10);
        test.Step();
        Assert.Same(b, director.ActiveShot);
        // Both shots have priority 10 and b won as the later one. Switching a off and on makes it
        // the latest, so it takes over without any change of priority.
        a.Enabled = false;
        a.Enabled = true;
        test.Step();
        Assert.Same(a, director.ActiveShot);
        Assert.Equal(1f, director.GetComponent<Camera>()!.Transform.Position.X);
        // With both shots destroyed the director must let go of the active one and report null,
        // not keep a dead shot.
        a.SceneObject.DestroyImmediate();
        b.SceneObject.DestroyImmediate();
        test.Step();
        Assert.Null(director.ActiveShot);
    }

    [Fact]
    public void A_switch_mid_blend_starts_from_the_picture_as_it_was()
    {
        using var test = new TestPlayer();
        var director = MakeDirector();
        director.DefaultBlend = new ShotBlend(BlendCurve.Linear, 1f);
        var a = MakeShot("a", 0, 30);
        var b = MakeShot("b", 10, 20);
        var c = MakeShot("c", -10, 10);
        var camera = director.GetComponent<Camera>()!;
        test.Step();
        a.Enabled = false;          // to b
        test.Step(1, 0.5);
        test.Step(1, 0.5);          // half-way: x = 5
        Assert.Equal(5f, camera.Transform.Position.X, 3);
        // The new blend runs from the frozen 5 to c at -10, so half-way is (5 - 10) / 2 = -2.5.
        // Starting from b's own position, 10, would give 0 and a visible jump.
        b.Enabled = false;          // to c, from the frozen x = 5
        test.Step(1, 0.5);
        test.Step(1, 0.5);
        Assert.Equal(-2.5f, camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Follow_and_look_at_targets_place_the_shot_object()
    {
        using var test = new TestPlayer();
        var director = MakeDirector();
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(5, 0, 5);
        var shot = MakeShot("follow", 0, 10);
        shot.Follow = hero.Transform;
        shot.LookAt = hero.Transform;
        // The offset is added to the hero's position: (5, 0, 5) + (0, 0, -10) = (5, 0, -5). From
        // there the hero lies straight ahead along +Z.
        shot.FollowOffset = new Vector3(0, 0, -10);
        test.Step();
        Assert.True(Vector3.NearlyEqual(new Vector3(5, 0, -5), shot.Transform.Position));
        Assert.True(Vector3.NearlyEqual(Vector3.Forward, director.Transform.Forward));

        // A float near 5 cannot hold so small a difference, so the sum rounds to -5 and the hero
        // lands exactly on the shot.
        hero.Transform.Position = new Vector3(5, 0, -5 + 0.0000001f); // looking at itself gives no direction: keep the last one
        // Without a follow target the shot stays at (5, 0, -5); otherwise it would move 10 units
        // behind the hero again and the two would not coincide.
        shot.Follow = null;
        test.Step();
        Assert.False(float.IsNaN(director.Transform.Rotation.W));
    }

    [Fact]
    public void Without_a_camera_the_director_logs_once()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        new SceneObject("no camera").AddComponent<ShotDirector>();
        MakeShot("a", 0, 1);
        // Three steps with a shot waiting would give three errors if the director reported the
        // lack of a camera every frame.
        test.Step(3);
        Assert.Single(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("no camera", StringComparison.Ordinal));
    }
}
