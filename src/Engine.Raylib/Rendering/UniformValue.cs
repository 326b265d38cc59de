using Engine.Maths;
using Engine.Render;

namespace Engine.Raylib.Rendering;

/// <summary>A uniform's value for one draw, resolved from a material bag or its default.</summary>
public readonly record struct UniformValue(string Uniform, ShaderPropertyKind Kind, Vector4 Vector, Matrix4x4 Matrix, Texture? Texture, FallbackTexture Fallback)
{
    public float Float => Vector.X;
}
