using Raylib_cs;
using Matrix4x4 = Engine.Maths.Matrix4x4;
using Vector3 = Engine.Maths.Vector3;
using Vector4 = Engine.Maths.Vector4;

namespace Engine.Raylib.Rendering;

/// <summary>
/// One compiled program and its uniform locations. Uniforms take effect at once while rlgl draws its batch
/// later, so callers flush the batch before setting values for the next draw.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private Shader shader;

    private ShaderProgram(ShaderDefinition definition, Shader shader)
    {
        Definition = definition;
        this.shader = shader;
    }

    public ShaderDefinition Definition { get; }

    public Shader Shader => shader;

    /// <summary>Compiles the program; null when the driver refuses it (raylib logs why).</summary>
    public static ShaderProgram? Compile(ShaderDefinition definition)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.Vertex, definition.FragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            return null;
        return new ShaderProgram(definition, shader);
    }

    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out var location))
            locations[uniform] = location = Raylib_cs.Raylib.GetShaderLocation(shader, uniform);
        return location;
    }

    public void SetFloat(string uniform, float value)
    {
        var at = Location(uniform);
        if (at >= 0) Raylib_cs.Raylib.SetShaderValue(shader, at, value, ShaderUniformDataType.Float);
    }

    public void SetInt(string uniform, int value)
    {
        var at = Location(uniform);
        if (at >= 0) Raylib_cs.Raylib.SetShaderValue(shader, at, value, ShaderUniformDataType.Int);
    }

    public void SetVector(string uniform, Vector3 value)
    {
        var at = Location(uniform);
        if (at >= 0) Raylib_cs.Raylib.SetShaderValue(shader, at, new System.Numerics.Vector3(value.X, value.Y, value.Z), ShaderUniformDataType.Vec3);
    }

    public void SetVector(string uniform, Vector4 value)
    {
        var at = Location(uniform);
        if (at >= 0) Raylib_cs.Raylib.SetShaderValue(shader, at, new System.Numerics.Vector4(value.X, value.Y, value.Z, value.W), ShaderUniformDataType.Vec4);
    }

    /// <summary>raylib's matrix keeps our rows in the order System.Numerics stores them.</summary>
    public void SetMatrix(string uniform, Matrix4x4 m)
    {
        var at = Location(uniform);
        if (at >= 0)
            Raylib_cs.Raylib.SetShaderValueMatrix(shader, at, new System.Numerics.Matrix4x4(
                m.M00, m.M01, m.M02, m.M03, m.M10, m.M11, m.M12, m.M13, m.M20, m.M21, m.M22, m.M23, m.M30, m.M31, m.M32, m.M33));
    }

    /// <summary>Binds a texture to a sampler through rlgl's extra texture units (the main texture goes through rlSetTexture).</summary>
    public void SetTexture(string uniform, uint textureId)
    {
        var at = Location(uniform);
        if (at >= 0) Raylib_cs.Raylib.SetShaderValueTexture(shader, at, new Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1 });
    }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib_cs.Raylib.UnloadShader(shader);
        shader = default;
    }
}
