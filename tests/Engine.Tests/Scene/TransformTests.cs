/*
 * Pins down the conventions of rotations and transforms: Euler order, the direction of a yaw, and
 * how position, turn and scale combine through parents. The pure quaternion tests need no player,
 * while those that create scene objects set up a TestPlayer first. Vectors are compared through
 * Near, since the trigonometry involved leaves small rounding errors. The expected values are
 * worked out by hand, so they fail if a sign or an order of operations changes.
 */
using Engine.Maths;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// The tolerance defaults to a thousandth of a unit; a failure prints both vectors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.NearlyEqual(expected, actual, tolerance), $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles lie from 0 up to 360 because they are compared as raw numbers. Pitch stays within 90
    /// degrees of level, 300 counting as -60: a pitch of 100 describes the same rotation as another
    /// triple with pitch 80, so it need not read back unchanged.
    /// </summary>
    public static TheoryData<float, float, float> EulerAngles => new()
    {
        { 0, 0, 0 },
        { 10, 20, 30 },
        { 0, 30, 0 },
        { 45, 0, 0 },
        { 0, 0, 300 },
        { 80, 200, 10 },
        { 300, 120, 250 },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void Euler_degrees_read_back_as_set(float x, float y, float z)
    {
        var back = Quaternion.FromEuler(x, y, z).ToEuler();
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // Roll 90 then yaw 90: the right axis goes to up by the roll, and up stays up under the yaw.
        var q = Quaternion.FromEuler(0, 90, 90);
        Near(Vector3.Up, q * Vector3.Right);
        // Fixes the sign of a yaw: a positive 90 degrees turns forward to the right, not to the
        // left.
        Near(Vector3.Right, Quaternion.FromEuler(0, 90, 0) * Vector3.Forward);
    }

    [Fact]
    public void Straight_up_pitch_reads_back_as_a_rotation_that_does_the_same()
    {
        // At a pitch of 90 degrees yaw and roll turn about the same line, so the three angles are
        // no longer unique. The test therefore compares what the rotations do to two axes, which
        // together determine a rotation.
        var q = Quaternion.FromEuler(90, 30, 40);
        var back = Quaternion.FromEuler(q.ToEuler());
        Near(q * Vector3.Forward, back * Vector3.Forward);
        Near(q * Vector3.Right, back * Vector3.Right);
    }

    [Fact]
    public void A_single_axis_world_rotation_replaces_all_three_angles()
    {
        using var test = new TestPlayer();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(10, 20, 30);
        // The second assignment has to drop the earlier pitch of 10 and roll of 30 as well, not
        // just change the yaw.
        t.EulerAngles = new Vector3(0, 30, 0);
        Near(new Vector3(0, 30, 0), t.EulerAngles);
    }

    // parent position, parent yaw, parent uniform scale, child local position -> child world position
    public static TheoryData<Vector3, float, float, Vector3, Vector3> ChildWorldPositions => new()
    {
        { new Vector3(0, 0, 0), 0, 1, new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { new Vector3(10, 0, 0), 0, 1, new Vector3(1, 0, 0), new Vector3(11, 0, 0) },
        { new Vector3(0, 0, 0), 90, 1, new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
        { new Vector3(0, 0, 0), 0, 2, new Vector3(1, 1, 1), new Vector3(2, 2, 2) },
        { new Vector3(5, 5, 5), 180, 3, new Vector3(1, 0, 0), new Vector3(2, 5, 5) },
    };

    [Theory]
    [MemberData(nameof(ChildWorldPositions))]
    public void Child_world_position_composes_parent_move_turn_and_scale(Vector3 parentPosition, float parentYaw, float parentScale, Vector3 local, Vector3 expected)
    {
        using var test = new TestPlayer();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = parentPosition;
        parent.LocalEulerAngles = new Vector3(0, parentYaw, 0);
        parent.LocalScale = Vector3.One * parentScale;
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = local;

        // The order is scale, turn, move. In the last row (1, 0, 0) times 3 is (3, 0, 0), a yaw of
        // 180 makes it (-3, 0, 0), and adding (5, 5, 5) gives (2, 5, 5).
        Near(expected, child.Position);
        Near(local, parent.InverseTransformPoint(child.Position));
        // Writing a world position has to undo the parent's move, turn and scale to find the local
        // one; reading it back checks that round trip.
        child.Position = expected + Vector3.Up;
        Near(expected + Vector3.Up, child.Position);
    }

    [Fact]
    public void Moving_a_grandparent_moves_every_descendant()
    {
        using var test = new TestPlayer();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", a).Transform;
        var c = new SceneObject("c", b).Transform;
        b.LocalPosition = new Vector3(0, 1, 0);
        c.LocalPosition = new Vector3(0, 0, 1);
        // Read once before the grandparent moves, so a world position remembered from here would
        // show up as stale below.
        Near(new Vector3(0, 1, 1), c.Position);
        a.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 1), c.Position);
        a.LocalEulerAngles = new Vector3(0, 90, 0);
        // The yaw turns the offset (0, 1, 1) into (1, 1, 0), and the grandparent's position adds 5
        // on x.
        Near(new Vector3(6, 1, 0), c.Position);
        Near(new Vector3(0, 90, 0), c.EulerAngles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_values_or_local_values(bool keepWorld)
    {
        using var test = new TestPlayer();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        // The child has no parent yet, so these local values are its world values too.
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalEulerAngles = new Vector3(0, 45, 0);

        child.SetParent(parent, keepWorld);

        Assert.Same(parent, child.Parent);
        if (keepWorld)
        {
            Near(new Vector3(1, 2, 3), child.Position);
            Near(new Vector3(0, 45, 0), child.EulerAngles);
            // To stay at world scale 1 under a parent of scale 2, the child's local scale has to
            // become 0.5.
            Near(Vector3.One, child.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            // By hand: (1, 2, 3) doubled is (2, 4, 6), the yaw of 90 gives (6, 4, -2), and the
            // parent's position makes it (16, 4, -2). The yaws add up to 90 + 45 = 135.
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), child.Position);
            Near(new Vector3(0, 135, 0), child.EulerAngles);
        }
    }

    [Fact]
    public void Own_axis_moves_and_turns_follow_the_rotation()
    {
        using var test = new TestPlayer();
        var t = new SceneObject("t").Transform;
        t.Rotate(new Vector3(0, 90, 0));
        // Moves along the object's own axes by default, so after the yaw its forward is world x;
        // the second move asks for world space and adds to z instead.
        t.Translate(Vector3.Forward);
        Near(new Vector3(1, 0, 0), t.Position);
        t.Translate(Vector3.Forward, inWorldSpace: true);
        Near(new Vector3(1, 0, 1), t.Position);
        Near(Vector3.Right, t.Forward);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", a).Transform;
        // Accepting this would make a loop of parents. The call is refused with a logged error,
        // not an exception, and a stays a root.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.True(log.Has(Engine.Runtime.LogKind.Error, "own descendant"));
    }
}
