/*
 * Exercises the waypoint curve behind GameSmoothPath and GameMovePath: evaluation by position and
 * by distance, tangents, orientation, caching and closest-point search. Tests get a path from
 * Path, which puts it on a fresh object, and compare vectors through Near, which allows for float
 * error. Positions count waypoints, so 1.5 lies halfway through the second segment, while
 * distances are measured along the curve. Control points and length are cached by the path, so a
 * test that edits a waypoint after a query must invalidate before it expects new values.
 */
using Client.Scene;
using Client.Tests.Core;
using Engine.Maths;
using Engine.Scene;
using static Client.Scene.GamePathBase;

namespace Client.Tests.Scene;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the rig resets
/// static state of the whole process.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class MovementPathTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, since xUnit creates an instance per test case. It has to exist
    /// before a test creates scene objects.
    /// </summary>
    private readonly SceneRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Waypoints are added before the first query, so no invalidation is needed here. The object
    /// stays at the origin unless a test moves it, so local and world positions agree.
    /// </summary>
    private static GameSmoothPath Path(bool looped, params Vector3[] points)
    {
        var path = new SceneObject("path").AddComponent<GameSmoothPath>();
        path.m_Looped = looped;
        foreach (var p in points) path.m_Waypoints.Add(new GameSmoothPath.GameWaypoint { position = p });
        return path;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.NearlyEqual(expected, actual, tolerance), $"expected {expected}, got {actual}");

    /// <summary>
    /// Uneven spacing and a real corner, so a curve that ignored its neighbours or ran straight
    /// would show up in the comparisons.
    /// </summary>
    private static readonly Vector3[] Bend = [new(0, 0, 0), new(1, 1, 0), new(3, 0, 0)];

    /// <summary>
    /// Three waypoints give an open path the range 0 to 2 and a loop the range 0 to 3, the extra
    /// unit being the closing segment. So 5 clamps to 2 on the open path, while on the loop 3.5 - 3
    /// = 0.5 and -0.5 + 3 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 2f)]
    [InlineData(false, 5f, 2f)]
    [InlineData(false, -1f, 0f)]
    [InlineData(true, 3.5f, 0.5f)]
    [InlineData(true, -0.5f, 2.5f)]
    public void Positions_outside_the_range_are_clamped_on_open_paths_and_wrapped_on_loops(bool looped, float pos, float sameAs)
    {
        var path = Path(looped, Bend);
        Assert.Equal(looped ? 3 : 2, path.MaxPos);
        Near(path.EvaluatePosition(sameAs), path.EvaluatePosition(pos));
    }

    [Fact]
    public void The_curve_passes_through_its_waypoints_smoothly_in_world_space()
    {
        var path = Path(false, Bend);
        // Moving the object shows that waypoints are local: the evaluated points must shift by the
        // same 10 units.
        path.Transform.Position = new Vector3(10, 0, 0);

        for (int i = 0; i < 3; i++) Near(Bend[i] + new Vector3(10, 0, 0), path.EvaluatePosition(i));
        // Samples the tangent just before and just after the middle knot. The two parameters
        // differ by 0.0002, so a slightly wider tolerance absorbs the real change while a kink
        // would still fail.
        Near(path.EvaluateTangent(0.9999f), path.EvaluateTangent(1.0001f), 2e-3f);
        // Natural ends: the curve does not bend at its first knot (equal steps of the parameter move along a straight line there).
        var a = path.EvaluatePosition(0);
        var b = path.EvaluatePosition(0.001f);
        var c = path.EvaluatePosition(0.002f);
        // The steps are themselves only about a thousandth of a unit long, so the default
        // tolerance of 1e-3 would hardly test anything.
        Near(b - a, c - b, 1e-5f);
    }

    [Fact]
    public void Two_waypoints_make_a_straight_segment_with_control_points_at_the_thirds()
    {
        // On a length of 9 the thirds are 3 and 6. With control points there, the parameter runs
        // at constant speed, so position 0.5 is exactly distance 4.5.
        var path = Path(false, new Vector3(0, 0, 0), new Vector3(9, 0, 0));
        // Evaluated before the control point arrays are read, because those are nullable until the
        // curve has been worked out.
        Near(new Vector3(4.5f, 0, 0), path.EvaluatePosition(0.5f));
        Assert.Equal(3f, path.m_ControlPoints1![0].X, 3);
        Assert.Equal(6f, path.m_ControlPoints2![0].X, 3);
        Assert.Equal(9f, path.PathLength, 3);
        Assert.Equal(0.5f, path.GetPathPositionFromDistance(4.5f), 3);
        Assert.Equal(4.5f, path.GetPathDistanceFromPosition(0.5f), 3);
        Near(new Vector3(3, 0, 0), path.EvaluatePositionAtUnit(3, PositionUnits.Distance));
        Assert.Equal(9f, path.MaxUnit(PositionUnits.Distance), 3);
    }

    [Fact]
    public void Distance_on_a_looped_square_wraps_around_its_length()
    {
        var path = Path(true, new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4));
        var length = path.PathLength;
        Assert.InRange(length, 16f, 20f); // rounded corners: longer than the square, shorter than its corners' detour
        // One unit past the full length must land where distance 1 does; the next check does the
        // same backwards, with -1 becoming length - 1.
        Assert.Equal(path.GetPathPositionFromDistance(1), path.GetPathPositionFromDistance(length + 1), 3);
        Assert.Equal(path.NormalizePathDistance(length - 1), path.NormalizePathDistance(-1), 3);
        // Going round, distance and position climb together.
        Assert.True(path.GetPathDistanceFromPosition(1) < path.GetPathDistanceFromPosition(2.5f));
        // Converts position to distance and back. Two decimals are compared, as both directions
        // add their own error.
        Assert.Equal(2.5f, path.GetPathPositionFromDistance(path.GetPathDistanceFromPosition(2.5f)), 2);
    }

    [Fact]
    public void One_waypoint_and_no_waypoints_evaluate_without_a_curve()
    {
        // A single waypoint is the answer for whatever position is asked, even 7. Lengths and
        // conversions are 0, and the tangent falls back to the object's forward direction.
        var one = Path(false, new Vector3(2, 3, 4));
        Near(new Vector3(2, 3, 4), one.EvaluatePosition(7));
        Assert.Equal(0, one.PathLength);
        Assert.Equal(0, one.GetPathPositionFromDistance(5));
        Assert.Equal(0, one.GetPathDistanceFromPosition(5));
        Near(one.Transform.Forward, one.EvaluateTangent(0));

        // With no waypoints the object's own position and rotation stand in for the curve.
        var none = Path(false);
        none.Transform.Position = new Vector3(1, 1, 1);
        Near(new Vector3(1, 1, 1), none.EvaluatePosition(0.5f));
        Assert.Equal(none.Transform.Rotation, none.EvaluateOrientation(0.5f));
    }

    [Fact]
    public void Moving_a_waypoint_without_invalidating_keeps_the_caches_until_invalidated()
    {
        var path = Path(false, new Vector3(0, 0, 0), new Vector3(9, 0, 0));
        var length = path.PathLength;
        var control = path.m_ControlPoints1![0];

        // Written straight into the waypoint, so the path is not told. The evaluation that follows
        // checks that an ordinary query does not rebuild the caches either: the length stays 9.
        path.m_Waypoints[1].position = new Vector3(18, 0, 0);
        path.EvaluatePosition(0.5f);
        Assert.Equal(length, path.PathLength);
        Assert.Equal(control, path.m_ControlPoints1![0]);

        // Dropping the cache makes the next read of the length measure the moved waypoint, hence
        // 18.
        path.InvalidateDistanceCache();
        Assert.Equal(18f, path.PathLength, 3);
    }

    [Fact]
    public void Duplicate_waypoints_give_finite_values_everywhere()
    {
        // Each end has two coinciding points, giving segments of zero length where a division by
        // length or a normalised tangent could turn into NaN.
        var path = Path(false, new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 0));
        var length = path.PathLength;
        Assert.True(float.IsFinite(length) && length > 0);
        for (float d = 0; d <= length; d += 0.25f)
        {
            var pos = path.GetPathPositionFromDistance(d);
            Assert.True(float.IsFinite(pos), $"distance {d} gave {pos}");
            var q = path.EvaluateOrientation(pos);
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W));
        }

        // With both points in one place there is no direction at all, so the orientation must come
        // from the object's rotation.
        var sameSpot = Path(false, Vector3.One, Vector3.One);
        Assert.Equal(0, sameSpot.PathLength, 4);
        Assert.Equal(sameSpot.Transform.Rotation, sameSpot.EvaluateOrientation(0.5f));
    }

    [Fact]
    public void Orientation_looks_along_the_path_and_rolls_about_it()
    {
        var path = Path(false, new Vector3(0, 0, 0), new Vector3(0, 0, 10));
        // Both ends carry the same roll, so the value at the middle is 90 however rolls are
        // blended. Roll turns up into left and leaves the forward direction alone.
        path.m_Waypoints[0].roll = 90;
        path.m_Waypoints[1].roll = 90;
        var q = path.EvaluateOrientation(0.5f);
        Near(Vector3.Forward, q * Vector3.Forward);
        Near(Vector3.Left, q * Vector3.Up);
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 10)]
    public void The_closest_point_on_a_line_is_found_at_its_projection(int searchRadius, int steps)
    {
        // Evenly spaced points on a line make position proportional to x. The point (13, 2, 0)
        // projects to x = 13, three tenths into the second segment, hence 1.3 for each radius and
        // step count.
        var path = Path(false, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0));
        var found = path.FindClosestPoint(new Vector3(13, 2, 0), 1, searchRadius, steps);
        Assert.Equal(1.3f, found, 1);
    }

    [Fact]
    public void Move_paths_share_the_curve()
    {
        var move = new SceneObject("move").AddComponent<GameMovePath>();
        var smooth = Path(false, Bend);
        // The move path has its own waypoint type with a zone id. The id must not influence the
        // shape, so position and length match the smooth path.
        foreach (var p in Bend) move.m_Waypoints.Add(new GameMovePath.GameWaypoint { position = p, zoneId = 7 });
        Near(smooth.EvaluatePosition(1.3f), move.EvaluatePosition(1.3f));
        Assert.Equal(smooth.PathLength, move.PathLength, 4);
    }
}
