/*
 * Carries four floats with exact, component-wise equality and culture-independent text, but no
 * arithmetic.
 */
namespace Engine.Maths;

/// <summary>A plain 4D float vector, used for shader vector properties.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Vector4(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Vector4 Zero => new(0, 0, 0, 0);

    /// <summary>
    /// Both Equals overloads defer to this, and GetHashCode combines the same four fields; a field
    /// added to one must be added to the other so equal values keep equal hashes.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public readonly bool Equals(Vector4 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z}, {W})");
}
