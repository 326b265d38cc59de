/*
 * Compiles a small script assembly, loads it into a new ScriptDomain for each test and checks how
 * script behaviours live on engine objects. Run calls the static helpers of the script class
 * Fixture.Run, whose AddComponent and GetComponent calls are redirected so that a script type is
 * served by an ILBehaviourAdapter.Adaptor on the scene object. The rig then steps the engine, the
 * adaptor forwards its callbacks, and Probe writes them to a static list that Calls reads back in
 * order.
 */
using Client.Core;
using Client.ScriptHost;
using Client.Tests.Core;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using ScriptVM;

namespace Client.Tests.ScriptHost;

/// <summary>Script behaviours added through the add-component redirection and driven by the engine through their adaptor.</summary>
[Collection(ProcessWideState.Name)]
public sealed class BehaviourAdaptorTests : IDisposable
{
    /// <summary>
    /// Made starts at 7 and the constructor logs ctor, so the log tells whether either ran: create
    /// 0 means that neither did. Probe.Calls is static and shared by all probes of a domain,
    /// subclasses included, so entries from two objects end up in one sequence.
    /// </summary>
    private const string Source = """
        using System.Collections.Generic;
        using Client.Core;
        using Engine.Render;
        using Engine.Scene;

        namespace Fixture
        {
            public class Probe : BaseBehaviour
            {
                public static List<string> Calls = new List<string>();
                public int Made = 7;

                public Probe() { Calls.Add("ctor"); }

                protected override void OnCreate() { Calls.Add("create " + Made); }
                protected override void OnEnabled() { Calls.Add("enable"); }
                protected override void OnDisabled() { Calls.Add("disable"); }
                protected override void OnStart() { Calls.Add("start"); }
                protected override void OnUpdate() { Calls.Add("update"); }
                protected override void OnLateUpdate() { Calls.Add("late"); }
                protected override void OnDestroyed() { Calls.Add("destroyed"); base.OnDestroyed(); }
                public void OnMsg(string text) { Calls.Add("msg " + text); }

                public void Later() { delayCall(0.5f, () => Calls.Add("later")); }
            }

            public class SubProbe : Probe { }

            public class Bare : BaseBehaviour { }

            public class Plain : Behaviour
            {
                protected override void OnUpdate() { Probe.Calls.Add("plain update " + SceneObject.Name); }
            }

            public class Named : BaseBehaviour
            {
                public override string ToString() { return "named:" + base.ToString(); }
            }

            public static class Run
            {
                public static object AddProbe(SceneObject o) { return o.AddComponent<Probe>(); }
                public static object AddSub(SceneObject o) { return o.AddComponent<SubProbe>(); }
                public static object AddBare(SceneObject o) { return o.AddComponent<Bare>(); }
                public static object AddPlain(SceneObject o) { return o.AddComponent<Plain>(); }
                public static object AddNamed(SceneObject o) { return o.AddComponent<Named>(); }
                public static object GetProbe(SceneObject o) { return o.GetComponent<Probe>(); }
                public static object GetSub(SceneObject o) { return o.GetComponent<SubProbe>(); }
                public static object AddCamera(SceneObject o) { return o.AddComponent<Camera>(); }
                public static object GetCamera(SceneObject o) { return o.GetComponent<Camera>(); }
                public static void Later(Probe p) { p.Later(); }
                public static string Calls() { return string.Join(",", Probe.Calls); }
            }
        }
        """;

    /// <summary>
    /// Compiled once for the class; the bytes are loaded afresh for each test, which gives each its
    /// own script statics.
    /// </summary>
    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source));

    private readonly EngineRig rig = new();
    private readonly ScriptDomain domain = ScriptFixture.LoadAndBind(Assembly.Value);
    private readonly SceneObject target = new("target");

    public void Dispose() => rig.Dispose();

    private object? Run(string method, params object?[] args) => domain.Invoke("Fixture.Run", method, null, args);

    private string[] Calls() => ((string)Run("Calls")!).Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Takes the script object apart: its NativeBase must be exactly the adaptor type, while the
    /// script object itself may be of a derived class.
    /// </summary>
    private static ILBehaviourAdapter.Adaptor AdaptorOf(object? scriptObject) =>
        Assert.IsType<ILBehaviourAdapter.Adaptor>(Assert.IsType<ScriptObject>(scriptObject, exactMatch: false).NativeBase);

    [Fact]
    public void Added_behaviour_runs_no_constructor_is_created_once_and_only_later_enables_are_forwarded()
    {
        var adaptor = AdaptorOf(Run("AddProbe", target));

        Assert.Same(adaptor, target.GetComponent<ILBehaviourAdapter.Adaptor>());
        // There is no enable entry: the enabling that belongs to being added is not forwarded, and
        // the script just sees its creation.
        Assert.Equal(["create 0"], Calls());

        rig.Step();
        adaptor.Enabled = false;
        adaptor.Enabled = true;
        target.SetActive(false);
        target.SetActive(true);

        // The step gives start, update and late. Switching the component off and on gives one
        // disable and enable pair, and doing the same to the whole object gives the second.
        Assert.Equal(["create 0", "start", "update", "late", "disable", "enable", "disable", "enable"], Calls());
    }

    [Fact]
    public void Per_frame_calls_and_messages_reach_the_script_and_destruction_is_forwarded()
    {
        var adaptor = AdaptorOf(Run("AddProbe", target));
        rig.Step(3);
        adaptor.OnMsg("hello");
        EngineObject.Destroy(target);
        rig.Step();

        var calls = Calls();
        Assert.Equal(3, calls.Count(c => c == "update"));
        Assert.Equal(3, calls.Count(c => c == "late"));
        // The step after Destroy adds no further update or late; disabling comes before
        // destruction, as for a native component.
        Assert.Equal(["msg hello", "disable", "destroyed"], calls[^3..]);
    }

    [Fact]
    public void A_behaviour_deriving_from_the_engine_base_is_served_by_the_same_adaptor()
    {
        var adaptor = AdaptorOf(Run("AddPlain", target));
        rig.Step(2);

        Assert.IsAssignableFrom<BaseBehaviour>(adaptor);
        Assert.Equal(["plain update target", "plain update target"], Calls());
    }

    [Fact]
    public void A_missing_script_method_costs_one_lookup_per_callback_and_then_nothing()
    {
        Run("AddBare", target);
        rig.Step();
        // Taken after one frame, when the callbacks that Bare lacks have been looked up once. The
        // ten frames that follow must be answered from the cached misses.
        long afterFirstFrame = ScriptMethodCache.Lookups;
        rig.Step(10);

        Assert.Equal(afterFirstFrame, ScriptMethodCache.Lookups);
    }

    [Fact]
    public void Get_finds_a_script_behaviour_by_its_exact_type_and_native_types_go_to_the_engine()
    {
        Run("AddSub", target);

        // SubProbe derives from Probe, yet asking for Probe finds nothing, because script types
        // are matched exactly and not through their base classes.
        Assert.Null(Run("GetProbe", target));
        var sub = Assert.IsType<ScriptObject>(Run("GetSub", target), exactMatch: false);
        Assert.Equal("Fixture.SubProbe", sub.Type.FullName);
        Assert.Same(AdaptorOf(sub), ILGetAddComponent.GetComponent(target, sub.Type));

        var camera = Assert.IsType<Camera>(Run("AddCamera", target));
        Assert.Same(camera, Run("GetCamera", target));
        Assert.Same(camera, target.GetComponent<Camera>());
    }

    [Fact]
    public void Adding_to_a_destroyed_scene_object_fails_as_a_null_reference()
    {
        EngineObject.DestroyImmediate(target);

        var e = Assert.Throws<ScriptException>(() => Run("AddProbe", target));
        Assert.IsType<NullReferenceException>(e.InnerException);
    }

    [Fact]
    public void Delayed_calls_started_by_the_script_run_on_time_and_stop_when_it_is_destroyed()
    {
        var kept = Run("AddProbe", target);
        var other = new SceneObject("other");
        var dropped = Run("AddProbe", other);
        Run("Later", kept);
        Run("Later", dropped);
        // Destroyed before the 0.5 s delay is over. Both probes write to the same list, so a
        // single later entry means that the call of the dropped one did not run, and its adaptor
        // must hold no coroutine ids any more.
        EngineObject.Destroy(other);
        rig.Step(4);

        Assert.Single(Calls(), c => c == "later");
        Assert.Empty(AdaptorOf(dropped).CoroutineIds);
    }

    [Fact]
    public void An_adaptor_without_a_script_object_skips_every_forwarded_call()
    {
        // The counter is static and keeps growing across tests, so it is compared with its value
        // from before. Adding, stepping, messaging, disabling and destroying must leave it
        // unchanged.
        long before = ScriptMethodCache.Lookups;
        var lone = target.AddComponent<ILBehaviourAdapter.Adaptor>();
        rig.Step(2);
        lone.OnMsg("nobody");
        lone.Enabled = false;
        EngineObject.Destroy(target);
        rig.Step();

        Assert.Equal(before, ScriptMethodCache.Lookups);
        Assert.Empty(rig.Log.Of(LogKind.Error));
    }

    /// <summary>
    /// Named calls base.ToString() in its override. That call has to reach the engine's own text,
    /// target (Adaptor), and not come back to the override, which would recurse without end.
    /// </summary>
    [Theory]
    [InlineData("AddProbe", "Fixture.Probe")]
    [InlineData("AddNamed", "named:target (Adaptor)")]
    public void Text_form_is_the_script_class_name_or_its_own_override(string add, string expected)
    {
        Assert.Equal(expected, AdaptorOf(Run(add, target)).ToString());
    }
}
