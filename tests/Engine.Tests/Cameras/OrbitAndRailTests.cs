/*
 * Exercises the yaw axis, the orbiting shot, rail geometry and the carts that ride rails. Axis and
 * rail maths are called directly, while the orbit and cart tests step a TestPlayer so that the
 * components move the transforms themselves. MakeRail builds the rails, and positions reached by
 * movement are compared with a tolerance, because frame times and rail lengths carry rounding.
 */
using Engine.Cameras;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Cameras;

public class OrbitAndRailTests
{
    /// <summary>
    /// The rows imply 300 degrees per second at full input: 350 + 300 × 0.1 = 380, which wraps to
    /// 20 or clamps to 360, and 10 - 30 = -20 wraps to 340. NaN becomes 0, since it would otherwise
    /// survive every later addition.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, true, 150f)]
    [InlineData(350f, 1f, 0.1f, true, 20f)]     // wraps past 360
    [InlineData(10f, -1f, 0.1f, true, 340f)]    // wraps below 0
    [InlineData(350f, 1f, 0.1f, false, 360f)]   // clamps
    [InlineData(320f, 0f, 0.1f, true, 320f)]    // a written value stays without input
    [InlineData(1e30f, 0f, 0.1f, true, 120f)]   // far out of range: wrapped (exact remainder), without looping for ever
    [InlineData(float.NaN, 0f, 0.1f, true, 0f)]
    public void Yaw_axis_moves_by_input_and_wraps_or_clamps(float start, float input, float dt, bool wrap, float expected)
    {
        var axis = new OrbitAxis { Value = start, InputValue = input, Wrap = wrap };
        axis.Update(dt);
        Assert.Equal(expected, axis.Value, 3);
    }

    /// <summary>
    /// With no height and the radius left at its default, the camera stays 10 units from the
    /// target. Yaw 0 puts it at (0, 0, -10) and yaw 90 turns that offset to (-10, 0, 0); its
    /// forward is the reversed, normalized offset.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f)]
    [InlineData(90f, -10f, 0f)]
    [InlineData(180f, 0f, 10f)]
    public void Orbit_shot_circles_its_target_and_looks_at_it(float yaw, float x, float z)
    {
        using var test = new TestPlayer();
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<ShotDirector>();
        var target = new SceneObject("hero");
        target.Transform.Position = new Vector3(0, 0, 0);
        var orbit = new SceneObject("orbit").AddComponent<OrbitShot>();
        orbit.Follow = target.Transform;
        orbit.Height = 0f;
        orbit.YawAxis.Value = yaw;
        // A constant zero input keeps the step from turning the yaw away from the value under
        // test.
        orbit.YawAxis.ReadInput = () => 0f;
        test.Step();
        Assert.True(Vector3.NearlyEqual(new Vector3(x, 0, z), camera.Transform.Position), camera.Transform.Position.ToString());
        Assert.True(Vector3.NearlyEqual(-new Vector3(x, 0, z).Normalized, camera.Transform.Forward));
    }

    private static CameraRail MakeRail(bool looped, params Vector3[] points)
    {
        var rail = new SceneObject("track").AddComponent<CameraRail>();
        rail.SetPoints(points);
        rail.Looped = looped;
        return rail;
    }

    [Fact]
    public void A_straight_rail_measures_and_converts_in_every_unit()
    {
        using var test = new TestPlayer();
        var rail = MakeRail(false, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0));
        // Moving the rail after its points are set lifts the evaluated positions by 5, so points
        // are local to the rail's transform.
        rail.Transform.Position = new Vector3(0, 5, 0);
        // Three points on an open rail make two segments, so path units run from 0 to 2. Asking
        // for 7 below clamps to the last point, and a distance of 15 falls half-way along the
        // second segment.
        Assert.Equal(2f, rail.MaxPathUnit);
        Assert.Equal(20f, rail.Length, 2);
        Assert.True(Vector3.NearlyEqual(new Vector3(10, 5, 0), rail.EvaluatePosition(1f)));
        Assert.True(Vector3.NearlyEqual(new Vector3(15, 5, 0), rail.EvaluatePosition(15f, RailUnits.Distance), 0.05f));
        Assert.True(Vector3.NearlyEqual(new Vector3(20, 5, 0), rail.EvaluatePosition(7f)));
        // Half of the 20-unit length is 10 units, which is the middle point, path unit 1.
        Assert.Equal(1f, rail.ToPathUnits(0.5f, RailUnits.Normalized), 2);
        Assert.Equal(10f, rail.FromPathUnits(1f, RailUnits.Distance), 2);
        // The orientation turns Forward onto the rail's direction of travel, here +X.
        Assert.True(Vector3.NearlyEqual(Vector3.Right, rail.EvaluateOrientation(0.5f) * Vector3.Forward));
    }

    /// <summary>
    /// No points give the origin and one point gives itself. Two equal points make a rail of zero
    /// length, so converting a distance must not divide by that length, and with no direction to
    /// follow the orientation falls back to the transform's own rotation.
    /// </summary>
    [Fact]
    public void Degenerate_rails_give_finite_answers()
    {
        using var test = new TestPlayer();
        var empty = MakeRail(false);
        var single = MakeRail(true, new Vector3(1, 2, 3));
        var doubled = MakeRail(false, Vector3.One, Vector3.One);
        Assert.Equal(Vector3.Zero, empty.EvaluatePosition(3f));
        Assert.Equal(new Vector3(1, 2, 3), single.EvaluatePosition(0.5f, RailUnits.Distance));
        Assert.Equal(0f, doubled.Length);
        Assert.Equal(0f, doubled.ToPathUnits(5f, RailUnits.Distance));
        Assert.Equal(doubled.Transform.Rotation, doubled.EvaluateOrientation(0.5f));
        Assert.Equal(0f, empty.Normalize(float.NaN, RailUnits.PathUnits));
    }

    /// <summary>
    /// Ten frames of 0.1 s at speed 1 cover one path unit, the second corner. The normalized row
    /// covers 0.25 of the loop in the same second, which is one of four equal sides.
    /// </summary>
    [Theory]
    [InlineData(RailUnits.PathUnits, 1f, 10, 0f, 0f, 10f)]   // 1 unit: through point 1 of the square
    [InlineData(RailUnits.PathUnits, 1f, 50, 0f, 0f, 0f)]    // 5 units on 4 loops back past the start
    [InlineData(RailUnits.Normalized, 0.25f, 10, 0f, 0f, 10f)]
    public void Carts_ride_a_looped_rail_by_speed(RailUnits units, float speed, int frames, float x, float y, float z)
    {
        using var test = new TestPlayer();
        var rail = MakeRail(true, new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0));
        var cart = new SceneObject("cart").AddComponent<RailCart>();
        cart.Rail = rail;
        cart.Units = units;
        cart.Speed = speed;
        test.Step(1, 0);          // start places it at 0
        test.Step(frames, 0.1);
        // Five units on a four-unit loop come back to unit 1, so the 50-frame case is compared
        // with the rail's own position there and not with the row's coordinates.
        var expected = frames == 50 ? rail.EvaluatePosition(1f) : new Vector3(x, y, z);
        Assert.True(Vector3.NearlyEqual(expected, cart.Transform.Position, 0.3f), cart.Transform.Position.ToString());
        // SetPosition moves the cart at once; no step is needed before the check.
        cart.SetPosition(0f);
        Assert.True(Vector3.NearlyEqual(Vector3.Zero, cart.Transform.Position));
    }
}
