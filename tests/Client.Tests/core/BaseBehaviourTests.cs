/*
 * Checks how a component keeps track of the delayed calls it starts through the coroutine manager.
 * Each delayCall records the returned id on the component, and destroying the component stops what
 * is still pending and empties the record. The rig supplies the engine, the manager and a clock
 * that advances 0.25 s per step.
 */
using Client.Core;
using Engine.Scene;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class BaseBehaviourTests : IDisposable
{
    private sealed class Probe : BaseBehaviour;

    private readonly EngineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Destroying_the_component_stops_its_delayed_calls()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var calls = new List<string>();
        long a = probe.delayCall(1, () => calls.Add("a"));
        long b = probe.delayCall(2, () => calls.Add("b"));
        Assert.Equal(new[] { a, b }, probe.CoroutineIds);

        // Four frames make one second: "a" is due, "b" needs two. The 12 frames after the
        // destruction run well past that point.
        _rig.Step(4);
        Assert.Equal(new[] { "a" }, calls);
        EngineObject.Destroy(probe.SceneObject);
        _rig.Step(12);

        Assert.Equal(new[] { "a" }, calls);
        Assert.Empty(probe.CoroutineIds);
        Assert.Empty(CoroutineManager.Coroutines);
    }

    [Fact]
    public void Stopping_one_call_forgets_its_first_record_only()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var calls = new List<string>();
        long a = probe.delayCall(1, () => calls.Add("a"));
        probe.delayCall(1, () => calls.Add("b"));
        probe.stopCoroutine(a);
        _rig.Step(4);

        Assert.Equal(new[] { "b" }, calls);
        // Call "b" has already run, yet its id 2 is still recorded: finishing a call does not
        // remove its record.
        Assert.Equal(new long[] { 2 }, probe.CoroutineIds);
    }

    [Fact]
    public void On_an_inactive_manager_minus_one_is_recorded_and_stopping_it_is_harmless()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        _rig.Launcher.SetActive(false);
        Assert.Equal(-1, probe.delayCall(0, () => { }));
        Assert.Equal(new long[] { -1 }, probe.CoroutineIds);

        // Destroys at once, so the record can be checked without stepping a frame.
        EngineObject.DestroyImmediate(probe.SceneObject);
        Assert.Empty(probe.CoroutineIds);
        Assert.Empty(_rig.Log.Lines);
    }

    [Fact]
    public void TransformExt_is_the_component_transform()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.Same(probe.Transform, probe.TransformExt);
        Assert.Same(probe.TransformExt, probe.TransformExt);
    }
}
