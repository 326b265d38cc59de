/*
 * Converts between path positions and distances along a curve that subclasses define through
 * EvaluatePosition and its siblings. The distance side rests on two lookup tables that
 * ResamplePath fills together by sampling the curve. Reading PathLength is what triggers that
 * build, so the conversions read it before they touch a table. The tables are checked only against
 * the sampling resolution, so code that moves waypoints must call InvalidateDistanceCache itself.
 * FindClosestPoint works on the curve directly and uses no table.
 */
using Engine.Maths;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// A smooth path through waypoints, evaluated at a position in path units (waypoint index plus fraction) or in
/// distance along the curve. This base keeps the unit conversions, the distance cache and the closest-point
/// search; the concrete paths supply the curve. Caches are rebuilt lazily after <see cref="InvalidateDistanceCache"/>.
/// </summary>
public abstract class GamePathBase : Behaviour
{
    public enum PositionUnits
    {
        PathUnits = 0,
        Distance = 1,
    }

    [Serializable]
    public sealed class Appearance
    {
        public Color pathColor = new(0, 1, 0, 1);
        public Color inactivePathColor = new(0.5f, 0.5f, 0.5f, 1);
        public float width = 0.2f;
    }

    public int m_Resolution = 20;
    public Appearance m_Appearance = new();

    /// <summary>
    /// Entry i is the path position, counted from MinPos, reached after i equal steps of
    /// m_cachedDistanceStepSize.
    /// </summary>
    private List<float>? m_DistanceToPos;
    /// <summary>
    /// Entry i is the distance covered after i steps of m_cachedPosStepSize from MinPos.
    /// </summary>
    private List<float>? m_PosToDistance;
    /// <summary>
    /// The resolution the tables were built with, 0 when there are none; a mismatch with the
    /// current one forces a rebuild.
    /// </summary>
    private int m_CachedSampleSteps;
    private float m_PathLength;
    private float m_cachedPosStepSize;
    private float m_cachedDistanceStepSize;

    public abstract float MinPos { get; }
    public abstract float MaxPos { get; }
    public abstract bool Looped { get; }

    /// <summary>
    /// A looped path wraps: with a maximum of 4, position 5 becomes 1, -1 becomes 3 and 4 itself
    /// becomes 0. An open path clamps instead.
    /// </summary>
    public virtual float NormalizePos(float pos)
    {
        var max = MaxPos;
        if (max == 0) return 0;
        if (Looped)
        {
            pos %= max;
            if (pos < 0) pos += max;
            return pos;
        }

        return Math.Clamp(pos, 0, max);
    }

    public abstract Vector3 EvaluatePosition(float pos);
    public abstract Vector3 EvaluateTangent(float pos);
    public abstract Quaternion EvaluateOrientation(float pos);

    /// <summary>The path position nearest the world point <paramref name="p"/>, searched around <paramref name="startSegment"/>.</summary>
    public virtual float FindClosestPoint(Vector3 p, int startSegment, int searchRadius, int stepsPerSegment)
    {
        float start = MinPos;
        float end = MaxPos;
        // A negative radius searches the whole path. Otherwise the radius is capped at half the
        // path, and the window runs to the end of the last segment: start segment 2 with radius 1
        // covers 1 to 4.
        if (searchRadius >= 0)
        {
            int r = (int)MathF.Floor(MathF.Min(searchRadius, (end - start) / 2f));
            start = startSegment - r;
            end = startSegment + r + 1;
            if (!Looped)
            {
                start = Math.Clamp(start, MinPos, MaxPos);
                end = Math.Clamp(end, MinPos, MaxPos);
            }
        }

        int steps = (int)MathF.Round(Math.Clamp(stepsPerSegment, 1, 100));
        float best = startSegment;
        float bestDistance = float.MaxValue;
        // Later passes refine around the best point with a smaller step: 10 steps per segment give
        // 0.1, 0.01, then 0.001. With one step the size would not shrink, so a single pass is
        // enough.
        int passes = steps == 1 ? 1 : 3;
        float step = 1f;
        for (int pass = 0; pass < passes; pass++)
        {
            step /= steps;
            var q = EvaluatePosition(start);
            for (float f = start + step; f <= end; f += step)
            {
                var w = EvaluatePosition(f);
                float u = ClosestOnSegment(p, q, w);
                var d = (p - Vector3.Lerp(q, w, u)).LengthSquared;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    // Moves back from the chord's end to the nearest point on it: f = 0.5, step
                    // 0.1 and u = 0.25 give 0.425.
                    best = f - (1 - u) * step;
                }

                q = w;
            }

            start = best - step;
            end = best + step;
        }

        return best;
    }

    public virtual float NormalizeUnit(float pos, PositionUnits units) =>
        units == PositionUnits.Distance ? NormalizePathDistance(pos) : NormalizePos(pos);

    public abstract int DistanceCacheSampleStepsPerSegment { get; }

    public virtual void InvalidateDistanceCache()
    {
        m_DistanceToPos = null;
        m_PosToDistance = null;
        m_CachedSampleSteps = 0;
        m_PathLength = 0;
    }

    public float MinUnit(PositionUnits units) => units == PositionUnits.Distance ? 0 : MinPos;

    public float MaxUnit(PositionUnits units) => units == PositionUnits.Distance ? PathLength : MaxPos;

    public Vector3 EvaluatePositionAtUnit(float pos, PositionUnits units) => EvaluatePosition(ToPathUnits(pos, units));

    public Vector3 EvaluateTangentAtUnit(float pos, PositionUnits units) => EvaluateTangent(ToPathUnits(pos, units));

    public Quaternion EvaluateOrientationAtUnit(float pos, PositionUnits units) => EvaluateOrientation(ToPathUnits(pos, units));

    public float PathLength
    {
        get
        {
            if (DistanceCacheSampleStepsPerSegment < 1) return 0;
            if (!DistanceCacheIsValid()) ResamplePath(DistanceCacheSampleStepsPerSegment);
            return m_PathLength;
        }
    }

    /// <summary>
    /// A path whose ends coincide has nothing to sample and counts as valid without tables.
    /// </summary>
    public bool DistanceCacheIsValid() =>
        MaxPos == MinPos
        || (m_DistanceToPos != null && m_PosToDistance != null && m_CachedSampleSteps > 0 && m_CachedSampleSteps == DistanceCacheSampleStepsPerSegment);

    public float NormalizePathDistance(float distance)
    {
        var length = PathLength;
        if (length < 0.00001f) return 0;
        if (Looped)
        {
            distance %= length;
            if (distance < 0) distance += length;
        }

        return Math.Clamp(distance, 0, length);
    }

    /// <summary>
    /// Looks the distance up in the evenly spaced table and interpolates. With a length of 10 in 20
    /// steps the spacing is 0.5, so distance 3.2 falls at 6.4, four tenths of the way from entry 6
    /// to entry 7.
    /// </summary>
    public float GetPathPositionFromDistance(float distance)
    {
        if (DistanceCacheSampleStepsPerSegment < 1 || PathLength < 0.0001f) return MinPos;
        var d = NormalizePathDistance(distance);
        // Not null here: the PathLength read above has built the tables, and a path with no length
        // has already returned.
        var table = m_DistanceToPos!;
        float e = d / m_cachedDistanceStepSize;
        int i = (int)MathF.Floor(e);
        if (i < table.Count - 1) return MinPos + Lerp(table[i], table[i + 1], e - i);
        return MaxPos;
    }

    public float GetPathDistanceFromPosition(float pos)
    {
        if (DistanceCacheSampleStepsPerSegment < 1 || PathLength < 0.0001f) return 0;
        var p = NormalizePos(pos);
        var table = m_PosToDistance!;
        float e = p / m_cachedPosStepSize;
        int i = (int)MathF.Floor(e);
        if (i < table.Count - 1) return Lerp(table[i], table[i + 1], e - i);
        return m_PathLength;
    }

    private float ToPathUnits(float pos, PositionUnits units) =>
        units == PositionUnits.Distance ? GetPathPositionFromDistance(pos) : pos;

    /// <summary>
    /// Fills both tables in two passes: the first adds up chord lengths at even position steps, the
    /// second inverts that into even distance steps. Positions 0 to 4 at 20 steps per segment give
    /// m = 80 samples after the first. Because chords are summed, more steps bring the length
    /// closer to the curve's.
    /// </summary>
    private void ResamplePath(int stepsPerSegment)
    {
        InvalidateDistanceCache();
        float minPos = MinPos;
        float maxPos = MaxPos;
        float step = 1f / Math.Max(1, stepsPerSegment);
        int m = (int)MathF.Round((maxPos - minPos) / step);
        m_cachedPosStepSize = step;
        m_CachedSampleSteps = stepsPerSegment;

        var posToDistance = new List<float>(m + 1) { 0 };
        float total = 0;
        var previous = EvaluatePosition(minPos);
        for (int i = 1; i <= m; i++)
        {
            var next = EvaluatePosition(minPos + i * step);
            total += Vector3.Distance(previous, next);
            previous = next;
            posToDistance.Add(total);
        }

        m_PosToDistance = posToDistance;
        m_PathLength = total;

        var distanceToPos = new List<float>(m + 1) { 0 };
        if (m >= 1)
        {
            m_cachedDistanceStepSize = total / m;
            float target = 0;
            // j only moves forward, since the targets and the distances both rise. For distances
            // 0, 1, 4 the spacing is 2: target 2 lies a third of the way between the second and
            // third samples, so the stored position is 1.333 steps. The j < m test keeps rounding
            // at the last target from running off the table.
            int j = 1;
            for (int i = 1; i <= m; i++)
            {
                target += m_cachedDistanceStepSize;
                while (j < m && posToDistance[j] < target) j++;
                float span = posToDistance[j] - posToDistance[j - 1];
                // Two waypoints at the same place make a segment of no length: its fraction is 0, not 0/0.
                float fraction = span > 1e-12f ? (target - posToDistance[j - 1]) / span : 0;
                distanceToPos.Add(step * (j + fraction - 1));
            }
        }

        m_DistanceToPos = distanceToPos;
    }

    /// <summary>
    /// Returns how far along a to b the point nearest p lies, from 0 to 1. A chord shorter than
    /// 0.01 counts as a point and gives 0, which avoids dividing by almost nothing.
    /// </summary>
    private static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared;
        if (len < 0.0001f) return 0;
        return Math.Clamp(Vector3.Dot(p - a, ab) / len, 0, 1);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
