using Engine.Maths;
using Engine.Scene;

namespace Engine.Cameras;

/// <summary>
/// A smooth track through points (in the object's local space) for carts to run on: a Catmull-Rom curve, so it
/// passes through every point; the ends of an open rail repeat their end point. Distances come from a table
/// sampled <see cref="Resolution"/> times per segment, rebuilt after the points change.
/// </summary>
public sealed class CameraRail : Component
{
    private Vector3[] points = [];
    private bool looped;
    private int resolution = 20;
    private float[]? distances;

    public IReadOnlyList<Vector3> Points => points;

    public bool Looped
    {
        get => looped;
        set
        {
            looped = value;
            distances = null;
        }
    }

    /// <summary>Distance-table samples per segment, at least 1.</summary>
    public int Resolution
    {
        get => resolution;
        set
        {
            resolution = Math.Max(1, value);
            distances = null;
        }
    }

    public void SetPoints(IEnumerable<Vector3> newPoints)
    {
        points = [.. newPoints];
        distances = null;
    }

    /// <summary>The last position in path units: 0 for fewer than two points, else the segment count.</summary>
    public float MaxPathUnit => points.Length < 2 ? 0f : looped ? points.Length : points.Length - 1;

    public float Length
    {
        get
        {
            var d = Distances();
            return d.Length == 0 ? 0f : d[^1];
        }
    }

    /// <summary>A position in any units brought onto the rail: wrapped on a looped rail, clamped on an open one.</summary>
    public float Normalize(float value, RailUnits units)
    {
        var max = units switch
        {
            RailUnits.PathUnits => MaxPathUnit,
            RailUnits.Distance => Length,
            _ => 1f,
        };
        if (!float.IsFinite(value) || max <= 0f) return 0f;
        if (!looped) return Math.Clamp(value, 0f, max);
        var r = value % max;
        return r < 0 ? r + max : r;
    }

    public float ToPathUnits(float value, RailUnits units)
    {
        if (units == RailUnits.PathUnits) return Normalize(value, units);
        var distance = units == RailUnits.Distance ? Normalize(value, units) : Normalize(value, units) * Length;
        var d = Distances();
        if (d.Length < 2 || d[^1] <= 1e-6f) return 0f;
        var i = Array.BinarySearch(d, distance);
        if (i >= 0) return i / (float)resolution;
        i = ~i;
        if (i >= d.Length) return MaxPathUnit;
        var span = d[i] - d[i - 1];
        var f = span > 1e-9f ? (distance - d[i - 1]) / span : 0f;
        return (i - 1 + f) / resolution;
    }

    public float FromPathUnits(float pathUnits, RailUnits units)
    {
        pathUnits = Normalize(pathUnits, RailUnits.PathUnits);
        if (units == RailUnits.PathUnits) return pathUnits;
        var d = Distances();
        if (d.Length < 2) return 0f;
        var e = pathUnits * resolution;
        var i = Math.Min((int)e, d.Length - 2);
        var distance = d[i] + (d[i + 1] - d[i]) * (e - i);
        return units == RailUnits.Distance ? distance : d[^1] > 1e-6f ? distance / d[^1] : 0f;
    }

    /// <summary>World position; no points gives the object's position.</summary>
    public Vector3 EvaluatePosition(float value, RailUnits units = RailUnits.PathUnits) =>
        Transform.TransformPoint(LocalPosition(ToPathUnits(value, units)));

    /// <summary>World direction of travel (not normalised); fewer than two points gives the object's forward.</summary>
    public Vector3 EvaluateTangent(float value, RailUnits units = RailUnits.PathUnits)
    {
        if (points.Length < 2) return Transform.Forward;
        var (p0, p1, p2, p3, t) = Segment(ToPathUnits(value, units));
        var d = 0.5f * ((p2 - p0) + 2f * t * (2f * p0 - 5f * p1 + 4f * p2 - p3) + 3f * t * t * (3f * p1 - p0 - 3f * p2 + p3));
        return Transform.TransformDirection(d);
    }

    /// <summary>Looking along the rail with the object's up; the object's rotation where the rail has no direction.</summary>
    public Quaternion EvaluateOrientation(float value, RailUnits units = RailUnits.PathUnits)
    {
        var forward = EvaluateTangent(value, units);
        return forward.LengthSquared < 1e-8f ? Transform.Rotation : LookRotation.From(forward, Transform.Up);
    }

    private Vector3 LocalPosition(float pathUnits)
    {
        if (points.Length == 0) return Vector3.Zero;
        if (points.Length == 1) return points[0];
        var (p0, p1, p2, p3, t) = Segment(pathUnits);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private (Vector3, Vector3, Vector3, Vector3, float) Segment(float pathUnits)
    {
        var n = points.Length;
        var segments = looped ? n : n - 1;
        var i = Math.Min((int)MathF.Floor(pathUnits), segments - 1);
        var t = Math.Clamp(pathUnits - i, 0f, 1f);
        return (Point(i - 1), Point(i), Point(i + 1), Point(i + 2), t);
    }

    private Vector3 Point(int i)
    {
        var n = points.Length;
        if (looped) return points[((i % n) + n) % n];
        return points[Math.Clamp(i, 0, n - 1)];
    }

    private float[] Distances()
    {
        if (distances is not null) return distances;
        if (points.Length < 2) return distances = [];
        var samples = (int)MaxPathUnit * resolution;
        var table = new float[samples + 1];
        var previous = Transform.TransformPoint(LocalPosition(0f));
        for (var k = 1; k <= samples; k++)
        {
            var here = Transform.TransformPoint(LocalPosition(k / (float)resolution));
            table[k] = table[k - 1] + Vector3.Distance(previous, here);
            previous = here;
        }

        return distances = table;
    }
}
