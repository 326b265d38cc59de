namespace Engine.Raylib.Rendering;

/// <summary>Where a shader property is read from in a material's bag, and how it reaches the program.</summary>
public enum ShaderPropertyKind
{
    /// <summary>A float (the bag's floats).</summary>
    Float,
    /// <summary>A vec4: the bag's colours first, then its vectors.</summary>
    Vector,
    /// <summary>A mat4 (the bag's matrices).</summary>
    Matrix,
    /// <summary>A sampler (the bag's textures).</summary>
    Texture,
}
