using Engine.Maths;

namespace Engine.Raylib.Rendering;

/// <summary>
/// One material property a shader reads: its name in the bag, the uniform it sets (usually the same name),
/// and the value used when the bag lacks it (floats use <see cref="Default"/>.X).
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default, string? Uniform = null, FallbackTexture Fallback = FallbackTexture.White)
{
    public string UniformName => Uniform ?? Name;

    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0));

    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyKind.Vector, value);

    public static ShaderProperty Matrix(string name) => new(name, ShaderPropertyKind.Matrix, Vector4.Zero);

    public static ShaderProperty Texture(string name, FallbackTexture fallback = FallbackTexture.White, string? uniform = null) =>
        new(name, ShaderPropertyKind.Texture, Vector4.Zero, uniform, fallback);
}
