/*
 * Checks contact events and fixed-step timing through the journal that Recorder components write.
 * Recorder.Shared is static, so each test assigns a fresh list before it builds its objects. Body
 * tags its recorder with the object's name, which gives entries such as "a.ContactBegin:b".
 * Contacts are worked out during a step, so a test moves or removes an object, steps, and then
 * reads the journal.
 */
using Engine.Maths;
using Engine.Physics;
using Engine.Scene;
using Engine.Tests.Scene;

namespace Engine.Tests.Physics;

public class ContactTests
{
    private static SceneObject Body(string name, Vector3 at, bool sphere, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        CollisionShape shape = sphere ? obj.AddComponent<SphereShape>() : obj.AddComponent<BoxShape>();
        shape.IsTrigger = trigger;
        obj.AddComponent<Recorder>().Tag = name;
        return obj;
    }

    // a's shape, b's shape, whether b is a trigger -> what a sees as b passes through it
    [Theory]
    [InlineData(true, true, false, "Contact")]
    [InlineData(false, false, false, "Contact")]
    [InlineData(true, false, false, "Contact")]
    [InlineData(false, true, true, "Trigger")]
    public void Overlaps_begin_stay_and_end_on_both_sides(bool aSphere, bool bSphere, bool bTrigger, string kind)
    {
        using var test = new TestPlayer();
        var journal = Recorder.Shared = [];
        Body("a", Vector3.Zero, aSphere);
        var b = Body("b", new Vector3(5, 0, 0), bSphere, bTrigger);
        test.Step();

        var seen = new List<string>();
        // After a first step 5 apart, the positions mean: overlap begins, overlap goes on, overlap
        // ends, and nothing more to report.
        foreach (var x in new[] { 0.8f, 0.5f, 5f, 5f })
        {
            // Emptied each time so that the text gathered below holds the events of this one step.
            journal.Clear();
            b.Transform.Position = new Vector3(x, 0, 0);
            test.Step();
            seen.Add(string.Join(' ', journal.Where(j => j.Contains(kind))));
        }

        Assert.Equal(
            [$"a.{kind}Begin:b b.{kind}Begin:a", $"a.{kind}Stay:b b.{kind}Stay:a", $"a.{kind}End:b b.{kind}End:a", ""],
            seen);
    }

    [Fact]
    public void A_removed_shape_ends_the_contact_for_the_side_that_is_left()
    {
        using var test = new TestPlayer();
        var journal = Recorder.Shared = [];
        Body("a", Vector3.Zero, sphere: true);
        var b = Body("b", new Vector3(0.5f, 0, 0), sphere: true);
        test.Step();
        Assert.Contains("a.ContactBegin:b", journal);
        journal.Clear();

        b.DestroyImmediate();
        // The destroyed shape never moved away, so this step has to notice that its partner is
        // gone and end the contact.
        test.Step();
        Assert.Contains("a.ContactEnd:b", journal);
        Assert.Equal(0, test.Player.Physics.ContactCount);
    }

    /// <summary>
    /// A physics step is 0.02 seconds. A frame of 0.05 holds two with 0.01 left over, 0.01 holds
    /// none, and a time scale of 0 stops them. One second would hold 50, but a frame runs at most
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1, 1)]
    [InlineData(0.05, 1, 2)]
    [InlineData(0.01, 1, 0)]
    [InlineData(0.05, 0, 0)]
    [InlineData(1.0, 1, 10)]
    public void Physics_steps_run_at_a_fixed_scaled_interval(double frameDelta, float timeScale, int expectedSteps)
    {
        using var test = new TestPlayer();
        var journal = Recorder.Shared = [];
        new SceneObject("a").AddComponent<Recorder>();
        test.Player.Time.Scale = timeScale;
        test.Player.Step(frameDelta);
        Assert.Equal(expectedSteps, journal.Count(j => j == "Physics"));
    }

    [Fact]
    public void Leftover_time_carries_into_the_next_frame()
    {
        using var test = new TestPlayer();
        var journal = Recorder.Shared = [];
        new SceneObject("a").AddComponent<Recorder>();
        test.Step(4, 0.015);
        // Four frames of 0.015 make 0.06 seconds, which is three steps. Without the carry-over
        // each frame would be too short for even one.
        Assert.Equal(3, journal.Count(j => j == "Physics"));
    }
}
