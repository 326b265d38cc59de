/*
 * Blends start and end values for the tweeners and path sampling, with Float doing the arithmetic
 * for everything but Int64.
 */
using Engine.Maths;

namespace Engine.Tween;

/// <summary>Unclamped blends, so overshooting eases overshoot the value too.</summary>
public static class Interpolate
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Works in double to lose fewer digits than float; 0 to 5 at 0.5 gives 2.5, stored as 3.
    /// </summary>
    public static long Int64(long a, long b, float t) => a + (long)Math.Round((b - a) * (double)t, MidpointRounding.AwayFromZero);

    public static Color Color(Color a, Color b, float t) =>
        new(Float(a.R, b.R, t), Float(a.G, b.G, t), Float(a.B, b.B, t), Float(a.A, b.A, t));

    public static Vector2 Vector2(Vector2 a, Vector2 b, float t) => new(Float(a.X, b.X, t), Float(a.Y, b.Y, t));

    public static Vector3 Vector3(Vector3 a, Vector3 b, float t) => new(Float(a.X, b.X, t), Float(a.Y, b.Y, t), Float(a.Z, b.Z, t));

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2.
    /// </summary>
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
