using Engine.Maths;

namespace Engine.Tween;

/// <summary>
/// A path through points, read by the share of its length travelled, so a tween along it moves at even speed.
/// Curves are sampled into <see cref="Resolution"/> straight pieces per segment; straight paths need no sampling.
/// </summary>
public sealed class TweenPath
{
    private readonly Vector3[] samples;
    private readonly float[] lengths;

    public TweenPath(IReadOnlyList<Vector3> points, PathType type = PathType.Linear, int resolution = 10)
    {
        if (points.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        Type = type;
        Resolution = Math.Max(1, resolution);
        samples = type == PathType.Linear || points.Count < 3 ? [.. points] : SampleCurve(points, Resolution);
        lengths = new float[samples.Length];
        for (int i = 1; i < samples.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
    }

    public PathType Type { get; }

    public int Resolution { get; }

    public float Length => lengths[^1];

    /// <summary>The point after <paramref name="share"/> of the length (0 start, 1 end; clamped).</summary>
    public Vector3 PointAt(float share) => Locate(share, out _);

    /// <summary>The travel direction at <paramref name="share"/> of the length (unit length, or zero on an empty path).</summary>
    public Vector3 DirectionAt(float share)
    {
        Locate(share, out int segment);
        return segment < 0 ? Vector3.Zero : (samples[segment + 1] - samples[segment]).Normalized;
    }

    private Vector3 Locate(float share, out int segment)
    {
        segment = -1;
        if (samples.Length == 1 || Length <= 0) return samples[0];
        var distance = Math.Clamp(share, 0, 1) * Length;
        int i = Array.BinarySearch(lengths, distance);
        if (i < 0) i = ~i;
        segment = Math.Clamp(i - 1, 0, samples.Length - 2);
        while (segment < samples.Length - 2 && lengths[segment + 1] - lengths[segment] <= 0) segment++;
        var piece = lengths[segment + 1] - lengths[segment];
        var t = piece <= 0 ? 0 : (distance - lengths[segment]) / piece;
        return Interpolate.Vector3(samples[segment], samples[segment + 1], Math.Clamp(t, 0, 1));
    }

    private static Vector3[] SampleCurve(IReadOnlyList<Vector3> p, int resolution)
    {
        var result = new List<Vector3> { p[0] };
        for (int i = 0; i < p.Count - 1; i++)
        {
            var p0 = i == 0 ? p[0] : p[i - 1];
            var p3 = i + 2 < p.Count ? p[i + 2] : p[i + 1];
            for (int s = 1; s <= resolution; s++) result.Add(CatmullRom(p0, p[i], p[i + 1], p3, s / (float)resolution));
        }

        return [.. result];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
