namespace Engine.Raylib.Rendering;

/// <summary>What a sampler reads when the material gives it no texture.</summary>
public enum FallbackTexture
{
    White,
    /// <summary>The backend's fixed noise pattern (dissolve cuts against it).</summary>
    Noise,
}
