/*
 * Derives world-space bounds from the size, scale and centre on every read, then answers
 * closest-point and overlap queries from them.
 */
using Engine.Maths;

namespace Engine.Physics;

/// <summary>An axis-aligned box of <see cref="Size"/> (local units, scaled by the object's world scale).</summary>
public sealed class BoxShape : CollisionShape
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var scale = Transform.LossyScale;
            // Abs keeps min below max under a negative scale: size 2 at scale -3 gives half-extent
            // 3.
            var half = new Vector3(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y), MathF.Abs(Size.Z * scale.Z)) * 0.5f;
            var c = WorldCenter;
            return (c - half, c + half);
        }
    }

    internal override Vector3 ClosestPoint(Vector3 point)
    {
        var (min, max) = WorldBounds;
        return Vector3.Min(Vector3.Max(point, min), max);
    }

    internal override bool Overlaps(CollisionShape other)
    {
        if (other is BoxShape box)
        {
            var (aMin, aMax) = WorldBounds;
            var (bMin, bMax) = box.WorldBounds;
            // Inclusive comparisons make boxes that share only a face count as overlapping.
            return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
        }

        // Relies on the other shape not handing the call back; SphereShape answers through
        // ClosestPoint.
        return other.Overlaps(this);
    }
}
