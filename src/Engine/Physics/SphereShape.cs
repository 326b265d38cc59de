/*
 * Tests a sphere against another sphere by centre distance, and against other shapes through their
 * ClosestPoint, comparing squared lengths to avoid square roots.
 */
using Engine.Maths;

namespace Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's world scale.</summary>
public sealed class SphereShape : CollisionShape
{
    public float Radius { get; set; } = 0.5f;

    internal float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override Vector3 ClosestPoint(Vector3 point)
    {
        var c = WorldCenter;
        var offset = point - c;
        var r = WorldRadius;
        // A point outside is pulled to the surface: centre 0, radius 2 and a point at x = 5 give x
        // = 2.
        return offset.LengthSquared <= r * r ? point : c + offset.Normalized * r;
    }

    internal override bool Overlaps(CollisionShape other)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        if (other is SphereShape sphere)
        {
            var sum = r + sphere.WorldRadius;
            return (c - sphere.WorldCenter).LengthSquared <= sum * sum;
        }

        var nearest = other.ClosestPoint(c);
        // A centre inside the other shape is its own nearest point, so the distance is 0 and they
        // overlap.
        return (nearest - c).LengthSquared <= r * r;
    }
}
