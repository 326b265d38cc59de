/*
 * Pins down the order in which a frame calls the hooks of behaviours, and what happens when a
 * component is added, switched or destroyed in the middle of one. Recorder writes the name of a
 * hook into the shared list Recorder.Shared, which a test has to set before it adds a Recorder,
 * because adding one may call hooks at once. Driver makes one change to a target in a chosen
 * phase, and the table test compares the journal of three frames with the expected text. The other
 * tests cover creation order, inactive parents, exceptions, destruction, and pause and focus news.
 */
using System.Collections;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class FrameOrderTests
{
    /// <summary>
    /// Listed in the order in which a frame reaches them. The table shows the place of Task: a
    /// target disabled there has had its Update but gets no Late call.
    /// </summary>
    public enum Phase
    {
        Start,
        Physics,
        Update,
        Task,
        Late,
        Gui,
    }

    /// <summary>
    /// What the driver does to the target. Destroy and DestroyImmediate differ in when the teardown
    /// happens, which shows when they are called in the Gui phase.
    /// </summary>
    public enum Act
    {
        Add,
        Enable,
        Disable,
        Deactivate,
        Destroy,
        DestroyImmediate,
    }

    /// <summary>Does one thing to the target's object at the first call of one phase (tasks: on their second step, in frame 2).</summary>
    private sealed class Driver : Behaviour
    {
        public Phase Phase;
        public Act Act;
        public SceneObject Target = null!;
        private bool done;

        private void Maybe(Phase phase)
        {
            // Hooks come round every frame, but the change may be made only once; a second Add,
            // for example, would put another Recorder on the target.
            if (phase != Phase || done) return;
            done = true;
            // Null for Act.Add, where the target has no Recorder yet; the other acts rely on the
            // test having added one.
            var recorder = Target.GetComponent<Recorder>();
            switch (Act)
            {
                case Act.Add:
                    Target.AddComponent<Recorder>();
                    break;
                case Act.Enable:
                    recorder!.Enabled = true;
                    break;
                case Act.Disable:
                    recorder!.Enabled = false;
                    break;
                case Act.Deactivate:
                    Target.SetActive(false);
                    break;
                case Act.Destroy:
                    EngineObject.Destroy(recorder);
                    break;
                case Act.DestroyImmediate:
                    EngineObject.DestroyImmediate(recorder);
                    break;
            }
        }

        protected override void OnStart()
        {
            Maybe(Phase.Start);
            // Started after the Start phase has been handled. Wake yields at once, so its second
            // step comes in the task phase of frame 2.
            StartTask(Wake());
        }

        private IEnumerator Wake()
        {
            yield return null;
            Maybe(Phase.Task);
        }

        protected override void OnPhysicsStep() => Maybe(Phase.Physics);
        protected override void OnUpdate() => Maybe(Phase.Update);
        protected override void OnLateUpdate() => Maybe(Phase.Late);
        protected override void OnDrawGui() => Maybe(Phase.Gui);
    }

    // Expected calls on the target in frames 1, 2 and 3 (one physics step per frame). The driver was made
    // before the target, so in every phase it runs first.
    public static TheoryData<Act, Phase, string, string, string> Cases => new()
    {
        { Act.Add, Phase.Start, "Create Enabled Start Physics Update Late Gui", "Physics Update Late Gui", "Physics Update Late Gui" },
        { Act.Add, Phase.Physics, "Create Enabled", "Start Physics Update Late Gui", "Physics Update Late Gui" },
        { Act.Add, Phase.Update, "Create Enabled", "Start Physics Update Late Gui", "Physics Update Late Gui" },
        { Act.Add, Phase.Task, "", "Create Enabled", "Start Physics Update Late Gui" },
        { Act.Add, Phase.Late, "Create Enabled", "Start Physics Update Late Gui", "Physics Update Late Gui" },
        { Act.Add, Phase.Gui, "Create Enabled", "Start Physics Update Late Gui", "Physics Update Late Gui" },

        { Act.Enable, Phase.Start, "Enabled Start Physics Update Late Gui", "Physics Update Late Gui", "Physics Update Late Gui" },
        { Act.Enable, Phase.Physics, "Enabled", "Start Physics Update Late Gui", "Physics Update Late Gui" },
        { Act.Enable, Phase.Update, "Enabled", "Start Physics Update Late Gui", "Physics Update Late Gui" },
        { Act.Enable, Phase.Task, "", "Enabled", "Start Physics Update Late Gui" },
        { Act.Enable, Phase.Gui, "Enabled", "Start Physics Update Late Gui", "Physics Update Late Gui" },

        { Act.Disable, Phase.Start, "Disabled", "", "" },
        { Act.Disable, Phase.Physics, "Start Disabled", "", "" },
        { Act.Disable, Phase.Update, "Start Physics Disabled", "", "" },
        { Act.Disable, Phase.Task, "Start Physics Update Late Gui", "Physics Update Disabled", "" },
        { Act.Disable, Phase.Late, "Start Physics Update Disabled", "", "" },
        { Act.Disable, Phase.Gui, "Start Physics Update Late Disabled", "", "" },

        { Act.Deactivate, Phase.Update, "Start Physics Disabled", "", "" },
        { Act.Deactivate, Phase.Task, "Start Physics Update Late Gui", "Physics Update Disabled", "" },

        { Act.Destroy, Phase.Start, "Disabled Destroyed", "", "" },
        { Act.Destroy, Phase.Physics, "Start Disabled Destroyed", "", "" },
        { Act.Destroy, Phase.Update, "Start Physics Disabled Destroyed", "", "" },
        { Act.Destroy, Phase.Task, "Start Physics Update Late Gui", "Physics Update Disabled Destroyed", "" },
        { Act.Destroy, Phase.Late, "Start Physics Update Disabled Destroyed", "", "" },
        { Act.Destroy, Phase.Gui, "Start Physics Update Late", "Disabled Destroyed", "" },

        { Act.DestroyImmediate, Phase.Start, "Disabled Destroyed", "", "" },
        { Act.DestroyImmediate, Phase.Update, "Start Physics Disabled Destroyed", "", "" },
        { Act.DestroyImmediate, Phase.Task, "Start Physics Update Late Gui", "Physics Update Disabled Destroyed", "" },
        { Act.DestroyImmediate, Phase.Gui, "Start Physics Update Late Disabled Destroyed", "", "" },
    };

    /// <summary>
    /// Three rules can be read from the table. A component added or enabled during the Start phase
    /// is started in that same frame; from Physics on, it gets Start and all per-frame calls only
    /// in the next one. A component disabled before its Start never gets one. Destroy tears down
    /// within the frame when called up to the Late phase, but when called in Gui it withholds the
    /// Gui call and leaves Disabled and Destroyed to frame 2, whereas DestroyImmediate runs both at
    /// once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_seen_by_a_target_changed_during_a_phase(Act act, Phase phase, string frame1, string frame2, string frame3)
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        var driverObject = new SceneObject("driver");
        // Added before the target's Recorder so that the driver runs first in every phase. Its
        // fields can be filled in afterwards because none of its hooks that read them run before
        // the first step.
        var driver = driverObject.AddComponent<Driver>();
        var target = new SceneObject("target");
        driver.Phase = phase;
        driver.Act = act;
        driver.Target = target;
        Recorder.Shared = journal;
        if (act != Act.Add)
        {
            var recorder = target.AddComponent<Recorder>();
            // Enabling needs a component that starts out disabled; otherwise the driver's change
            // would have no effect.
            if (act == Act.Enable) recorder.Enabled = false;
        }

        // Drops the calls made during set-up, such as Create and Enabled, so that frame 1 holds
        // only what the step caused.
        journal.Clear();
        var seen = new List<string>();
        for (var frame = 0; frame < 3; frame++)
        {
            test.Step();
            // A frame without calls gives an empty text, which is how the table writes it.
            seen.Add(string.Join(' ', journal));
            journal.Clear();
        }

        Assert.Equal([frame1, frame2, frame3], seen);
    }

    [Fact]
    public void A_component_added_between_frames_is_created_at_once_and_started_in_the_next_frame()
    {
        using var test = new TestPlayer();
        var journal = Recorder.Shared = [];
        new SceneObject("a").AddComponent<Recorder>();
        Assert.Equal("Create Enabled", string.Join(' ', journal));
        test.Step();
        // The journal was not cleared, so the first two words are still those from AddComponent;
        // Create and Enabled are not repeated in the frame.
        Assert.Equal("Create Enabled Start Physics Update Late Gui", string.Join(' ', journal));
    }

    [Fact]
    public void Per_frame_calls_follow_creation_order_within_each_phase()
    {
        using var test = new TestPlayer();
        var journal = Recorder.Shared = [];
        // The object named b is made first and also gets its component first. An order by name
        // would put a before b, so the expected text can come only from creation order.
        var second = new SceneObject("b");
        var first = new SceneObject("a");
        second.AddComponent<Recorder>().Tag = "b";
        first.AddComponent<Recorder>().Tag = "a";
        journal.Clear();
        test.Step();
        // A phase is finished for all components before the next begins.
        Assert.Equal("b.Start a.Start b.Physics a.Physics b.Update a.Update b.Late a.Late b.Gui a.Gui", string.Join(' ', journal));
    }

    [Fact]
    public void An_inactive_object_defers_creation_until_it_is_first_activated()
    {
        using var test = new TestPlayer();
        var journal = Recorder.Shared = [];
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        parent.SetActive(false);
        // The child is active itself, but its parent is not, so not even Create is called here or
        // in the step that follows.
        child.AddComponent<Recorder>();
        test.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        // Create and Enabled run inside SetActive on the parent, while Start waits for the next
        // frame.
        Assert.Equal("Create Enabled", string.Join(' ', journal));
        journal.Clear();
        test.Step();
        parent.SetActive(false);
        // Disabled is recorded by the SetActive call itself, without another step.
        Assert.Equal("Start Physics Update Late Gui Disabled", string.Join(' ', journal));
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var journal = Recorder.Shared = [];
        // Added before the Recorder, so its exception comes first in the update phase and the
        // Update entry shows that the phase went on past it.
        new SceneObject("bad").AddComponent<Throwing>();
        new SceneObject("good").AddComponent<Recorder>();
        journal.Clear();
        test.Step();
        Assert.Contains("Update", journal);
        Assert.True(log.Has(Engine.Runtime.LogKind.Exception, "InvalidOperationException: update failed"));
    }

    private sealed class Throwing : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void Destroying_an_object_tears_down_its_children_and_reports_destroyed()
    {
        using var test = new TestPlayer();
        var journal = Recorder.Shared = [];
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        parent.AddComponent<Recorder>().Tag = "p";
        child.AddComponent<Recorder>().Tag = "c";
        test.Step();
        journal.Clear();

        parent.Destroy();
        // Destroy only marks the object. Until the next step it counts as pending, not as
        // destroyed, and no teardown hook has run.
        Assert.False(parent.IsDestroyed);
        Assert.True(parent.IsDestroyPending);
        test.Step();
        // The teardown goes from parent to child, and each component gets Disabled and Destroyed
        // together. No per-frame hook runs in this step, so the teardown comes before the phases.
        Assert.Equal("p.Disabled p.Destroyed c.Disabled c.Destroyed", string.Join(' ', journal));
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.False(EngineObject.IsAlive(child));
        // Inactive objects are searched as well, so the child must be gone and not merely hidden.
        Assert.Null(SceneObject.Find("child", includeInactive: true));
    }

    [Fact]
    public void Pause_and_focus_news_reach_behaviours_at_the_start_of_the_next_frame()
    {
        using var test = new TestPlayer();
        var journal = Recorder.Shared = [];
        new SceneObject("a").AddComponent<Recorder>();
        test.Step();
        journal.Clear();

        test.Player.SetPaused(true);
        test.Player.SetFocused(false);
        // Repeats the state already set, so it must not produce a second Pause.
        test.Player.SetPaused(true);
        Assert.Empty(journal);
        test.Step();
        // The news arrives in the order it was given, ahead of the first phase. The per-frame
        // hooks run on even though the application is paused.
        Assert.Equal("Pause Blur Physics Update Late Gui", string.Join(' ', journal));
        Assert.True(test.Player.App.IsPaused);
    }
}
