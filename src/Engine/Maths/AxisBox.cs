/*
 * Stores a box as centre and extents and derives its corners from them on each call. Point queries
 * work on those corners: SqrDistance measures to the result of ClosestPoint, which is the point
 * itself when it lies inside.
 */
namespace Engine.Maths;

/// <summary>An axis-aligned box by centre and half sizes (extents).</summary>
public struct AxisBox : IEquatable<AxisBox>
{
    public Vector3 Center;
    public Vector3 Extents;

    public AxisBox(Vector3 center, Vector3 extents)
    {
        Center = center;
        Extents = extents;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;
    public readonly Vector3 Size => Extents * 2f;

    /// <summary>
    /// Faces count as inside. Extents must not be negative: Min would then exceed Max on that axis
    /// and no point would pass.
    /// </summary>
    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>
    /// Clamps each axis separately. For a box at the origin with extents 1, the point (3, 0, 0)
    /// gives (1, 0, 0), hence a squared distance of 4.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, Min), Max);

    /// <summary>Squared distance from a point to the box; 0 inside it.</summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).LengthSquared;

    public static bool operator ==(AxisBox a, AxisBox b) => a.Center == b.Center && a.Extents == b.Extents;
    public static bool operator !=(AxisBox a, AxisBox b) => !(a == b);

    public readonly bool Equals(AxisBox other) => this == other;
    public override readonly bool Equals(object? obj) => obj is AxisBox b && this == b;
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"AxisBox(center {Center}, extents {Extents})";
}
