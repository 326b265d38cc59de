/*
 * Holds the 3D arithmetic that the particle and collision code builds on. Operators and helpers
 * return new vectors and leave their inputs untouched. Distance and Normalized both rest on
 * Length, while the sphere tests use LengthSquared to compare against squared radii. Equality is
 * exact, with NearlyEqual as the tolerant alternative.
 */
namespace Engine.Maths;

/// <summary>A plain 3D float vector (y up). Fields are public so hot loops and bindings can reach them directly.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static Vector3 Zero => new(0, 0, 0);
    public static Vector3 One => new(1, 1, 1);
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Down => new(0, -1, 0);
    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Left => new(-1, 0, 0);
    public static Vector3 Forward => new(0, 0, 1);
    public static Vector3 Back => new(0, 0, -1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>
    /// Skips the square root, so compare it with a squared distance: (3, 4, 0) gives 25, not 5.
    /// </summary>
    public readonly float LengthSquared => X * X + Y * Y + Z * Z;

    public readonly Vector3 Normalized
    {
        get
        {
            var length = Length;
            // The threshold avoids dividing by a zero or tiny length, so callers must expect Zero
            // instead of a unit vector; a NaN length also fails the test and gives Zero.
            return length > 1e-6f ? this / length : Zero;
        }
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vector3 operator *(float s, Vector3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vector3 operator /(Vector3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);
    public static bool operator ==(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Operand order sets the sign: Right cross Up is (0, 0, 1), which is Forward, and swapping
    /// them gives Back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Length;

    /// <summary>
    /// Clamping t keeps the result from overshooting: from 0 to 10 on one axis, t = 1.5 gives 10,
    /// not 15.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Works per component, so the result can be neither input: (1, 5, 0) and (3, 2, 0) give (1, 2,
    /// 0). BoxShape pairs it with Max to clamp a point into its bounds.
    /// </summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>True when every component differs by at most <paramref name="tolerance"/>.</summary>
    public static bool NearlyEqual(Vector3 a, Vector3 b, float tolerance = 1e-4f) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public readonly bool Equals(Vector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z})");
}
