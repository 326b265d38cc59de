using Engine.Maths;
using Engine.Render;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Turns a material's property bag into the uniform values of one program: every property the program reads
/// gets the bag's value or its default, so a program shared by many materials never keeps a previous draw's
/// value. Properties the program does not read are left alone.
/// </summary>
public static class MaterialUniforms
{
    public const string MainTexture = "_MainTex";

    /// <summary>Main-texture tiling (xy) and offset (zw).</summary>
    public const string MainTextureTransform = "_MainTex_ST";

    public static IReadOnlyList<UniformValue> Resolve(ShaderDefinition shader, Material? material)
    {
        ArgumentNullException.ThrowIfNull(shader);
        var values = new List<UniformValue>(shader.Properties.Count + 1);
        foreach (var property in shader.Properties) values.Add(Value(property, material));
        if (shader.Pass == ShaderPass.Surface)
        {
            var scale = material?.MainTextureScale ?? Vector2.One;
            var offset = material?.MainTextureOffset ?? Vector2.Zero;
            values.Add(new UniformValue(MainTextureTransform, ShaderPropertyKind.Vector, new Vector4(scale.X, scale.Y, offset.X, offset.Y), default, null, FallbackTexture.White));
        }

        return values;
    }

    private static UniformValue Value(ShaderProperty property, Material? material)
    {
        var value = new UniformValue(property.UniformName, property.Kind, property.Default, Matrix4x4.Identity, null, property.Fallback);
        if (material is null) return value;
        switch (property.Kind)
        {
            case ShaderPropertyKind.Float when material.Floats.TryGetValue(property.Name, out var f) && float.IsFinite(f):
                return value with { Vector = new Vector4(f, 0, 0, 0) };
            case ShaderPropertyKind.Vector when material.Colors.TryGetValue(property.Name, out var c):
                return value with { Vector = new Vector4(c.R, c.G, c.B, c.A) };
            case ShaderPropertyKind.Vector when material.Vectors.TryGetValue(property.Name, out var v):
                return value with { Vector = v };
            case ShaderPropertyKind.Matrix when material.Matrices.TryGetValue(property.Name, out var m):
                return value with { Matrix = m };
            case ShaderPropertyKind.Texture when material.Textures.TryGetValue(property.Name, out var t):
                return value with { Texture = t };
            default:
                return value;
        }
    }
}
