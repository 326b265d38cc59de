using Engine.Maths;

namespace Engine.Raylib.Rendering;

/// <summary>One light from above and in front, plus ambient, so the faces of a solid read apart. Either side of a face is lit alike.</summary>
public static class FlatShading
{
    public const float Ambient = 0.4f;

    /// <summary>Unit direction towards the light.</summary>
    public static readonly Vector3 TowardsLight = new Vector3(0.3f, 0.8f, -0.5f).Normalized;

    public static Color Shade(Color color, Vector3 unitNormal)
    {
        var light = Ambient + (1 - Ambient) * MathF.Abs(Vector3.Dot(unitNormal, TowardsLight));
        return new Color(color.R * light, color.G * light, color.B * light, color.A);
    }
}
