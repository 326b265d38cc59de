using Engine.Maths;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The one fixed light lit surfaces get besides the scene's ambient: from above and in front, either side of a
/// face lit alike, so the faces of a solid read apart. The Standard program adds it the same way.
/// </summary>
public static class FlatShading
{
    public const float KeyStrength = 0.6f;

    /// <summary>Unit direction towards the light.</summary>
    public static readonly Vector3 TowardsLight = new Vector3(0.3f, 0.8f, -0.5f).Normalized;

    /// <summary>A lit surface's colour: its own colour times the ambient plus the key light on its normal.</summary>
    public static Color Shade(Color color, Vector3 unitNormal, Color ambient)
    {
        var key = KeyStrength * MathF.Abs(Vector3.Dot(unitNormal, TowardsLight));
        return new Color(color.R * (ambient.R + key), color.G * (ambient.G + key), color.B * (ambient.B + key), color.A);
    }
}
