/*
 * Turns a texture reference into the GL texture id to bind, asking the render targets first, then
 * the upload cache, and settling on a fallback so callers need no null check.
 */
using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>The GPU texture a material's texture stands for: a render target's image, an uploaded copy, or a fallback.</summary>
internal sealed class TextureLookup(TextureCache uploads, RenderTargetCache targets) : IDisposable
{
    private RgbaTexture? noise;

    public uint Id(Texture? texture, FallbackTexture fallback = FallbackTexture.White)
    {
        if (texture is not null)
        {
            var target = targets.TextureIdOf(texture);
            if (target != 0) return target;
            // A texture without pixels or of zero size yields null here and drops to the fallback.
            if (uploads.Get(texture) is { } gpu) return gpu.Texture.Id;
        }

        return fallback == FallbackTexture.Noise ? Noise() : Rlgl.GetTextureIdDefault();
    }

    private uint Noise()
    {
        // Built on first request and then reused; Dispose clears the field.
        noise ??= RgbaTexture.Create(NoisePattern.Size, NoisePattern.Size, NoisePattern.Pixels());
        return noise.Texture.Id;
    }

    public void Dispose()
    {
        noise?.Dispose();
        noise = null;
    }
}
