/*
 * Supplies immutable-style 2D arithmetic in which each operator returns a new value and leaves its
 * operands alone. Distance goes through subtraction and Length, and both Equals overloads go
 * through ==, so changing one of those changes its dependants too.
 */
namespace Engine.Maths;

/// <summary>A plain 2D float vector; our own type so the layers above control its exact arithmetic.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => new(0, 0);
    public static Vector2 One => new(1, 1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.X * s, a.Y * s);
    public static Vector2 operator *(float s, Vector2 a) => new(a.X * s, a.Y * s);
    /// <summary>
    /// Float division does not throw: a zero divisor gives infinite components, or NaN where the
    /// component is zero too.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float s) => new(a.X / s, a.Y / s);
    /// <summary>
    /// Exact comparison with no tolerance; a NaN component makes a vector unequal even to itself.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Length;

    public readonly bool Equals(Vector2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y})");
}
