namespace Engine.Render;

/// <summary>Pixel format of an offscreen render target.</summary>
public enum RenderTargetFormat
{
    /// <summary>8 bits per channel, RGBA.</summary>
    Rgba32,
    /// <summary>16-bit float per channel, RGBA.</summary>
    RgbaHalf,
    /// <summary>One 32-bit float channel (depth or shadow values).</summary>
    RFloat,
}
