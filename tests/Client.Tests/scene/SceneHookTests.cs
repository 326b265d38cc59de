/*
 * Tests the small components that connect scene data to other code: LoadWrapper's callbacks, the
 * shader list, spawn position fixes and the way point manager. The constructor installs static
 * LoadWrapper callbacks that record each report in a list, which the hook tests compare with the
 * expected events. SceneRig.Make sets fields before activation, so a component already sees its
 * data at creation.
 */
using Client.Scene;
using Client.Tests.Core;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Client.Tests.Scene;

[Collection(ProcessWideState.Name)]
public sealed class SceneHookTests : IDisposable
{
    private readonly SceneRig rig = new();
    private readonly List<(string Event, Transform Node, int Kind, string Param)> calls = [];

    public SceneHookTests()
    {
        // The callbacks are static and the rig's constructor sets them to null. Field initialisers
        // run before this body, so the assignments survive; the rig clears them again on disposal.
        LoadWrapper.WrapperAwakeAction = (t, k, p) => calls.Add(("awake", t, k, p));
        LoadWrapper.WrapperDesroyAction = (t, k, p) => calls.Add(("destroy", t, k, p));
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_hook_reports_its_start_once_switches_itself_off_and_reports_its_destruction()
    {
        var hook = SceneRig.Make<LoadWrapper>("role", h => h.param = "hero_01");
        // Three frames, but only one awake report may follow, because the hook disables itself
        // after the first.
        rig.Step(3);

        Assert.False(hook.Enabled);
        // The kind 1 is what the hook reports when wrapperType is left at its default.
        Assert.Equal([("awake", hook.Transform, 1, "hero_01")], calls);

        EngineObject.DestroyImmediate(hook.SceneObject);
        Assert.Equal(("destroy", hook.Transform, 1, "hero_01"), calls[^1]);
    }

    [Fact]
    public void A_hook_destroyed_before_its_first_frame_still_reports_the_destruction()
    {
        var hook = SceneRig.Make<LoadWrapper>("snd", h => h.wrapperType = LoadWrapper.MonoType.Sound);
        // No frame has run yet, so the start was never reported. The step afterwards shows that it
        // does not arrive late either.
        EngineObject.DestroyImmediate(hook.SceneObject);
        rig.Step();

        Assert.Equal([("destroy", hook.Transform, 4, "")], calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        // Replaces the recording callback. The exception must be caught within the frame: if it
        // escaped from Step, the test would fail before reaching the log check.
        LoadWrapper.WrapperAwakeAction = (_, _, _) => throw new InvalidOperationException("script fault");
        SceneRig.Make<LoadWrapper>("role");
        rig.Step();
        Assert.Contains(rig.Log.Lines, l => l.Text.Contains("script fault"));
    }

    [Fact]
    public void A_shader_list_answers_from_its_list_then_from_the_engine_and_sees_no_later_additions()
    {
        var listed = ShaderRegistry.Register("Scene/Water");
        var list = new SceneObject("shaders").AddComponent<ShaderList>();
        list.shaders = [null, listed];

        // This first lookup comes before the list is extended, since the contents are fixed from
        // then on. The null entry must not disturb it.
        Assert.Same(listed, list.GetShader("Scene/Water"));
        Assert.Equal(BuiltInShaders.Unlit, list.GetShader(BuiltInShaders.Unlit)!.Name);
        list.shaders.Add(ShaderRegistry.Register("Scene/Late"));
        // Emptying the registry closes the fallback to the engine, so Late could only be found if
        // the list were read again. Water is still found without the registry.
        ShaderRegistry.Reset();
        Assert.Null(list.GetShader("Scene/Late"));
        Assert.Same(listed, list.GetShader("Scene/Water"));
    }

    [Fact]
    public void Spawn_fixes_start_from_the_creation_position_and_skip_inactive_points()
    {
        var manager = SceneRig.Make<SpawnerManager>("spawners");
        var fix = SceneRig.Make<SpawnerPosFix>("a", f => f.fixList = [new() { name = "other", fixPos = Vector3.Up }, new() { name = "map2", fixPos = new Vector3(1, 0, 0) }], manager.Transform);
        var hidden = SceneRig.Make<SpawnerPosFix>("b", f => f.fixList = [new() { name = "map2", fixPos = Vector3.One }], manager.Transform);
        fix.Transform.Position = new Vector3(5, 0, 0);
        // Make created the component at the origin, so the recorded starting position is set by
        // hand to match the move.
        fix.orgPos = new Vector3(5, 0, 0);
        hidden.SceneObject.SetActive(false);
        Assert.Same(manager, SpawnerManager.Singleton);

        manager.FixPos("map2");
        // The repeat shows that the offset is added to orgPos and not to the current position: x
        // is 5 + 1 = 6 and never 7. An unknown name leaves it there.
        manager.FixPos("map2");
        manager.FixPos("unknown");

        Assert.Equal(new Vector3(6, 0, 0), fix.Transform.Position);
        // This one has a matching entry too, so only its inactive object explains why it did not
        // move.
        Assert.Equal(Vector3.Zero, hidden.Transform.Position);
    }

    [Fact]
    public void Way_points_are_kept_as_data_under_the_last_manager()
    {
        var first = SceneRig.Make<WayPointMgr>("first");
        // The second manager takes over the singleton when it is created. Its point refers to its
        // own transform, which must come back unchanged.
        var second = SceneRig.Make<WayPointMgr>("second", m => m.points.Add(new WayPointMgr.ActorPoint { born = m.Transform }));
        Assert.Same(second, WayPointMgr.Singleton);
        Assert.NotSame(first, WayPointMgr.Singleton);
        Assert.Empty(second.playerPoint.wayPoints);
        Assert.Same(second.Transform, second.points[0].born);
    }
}
