using Engine.Runtime;

namespace Engine.Render;

/// <summary>
/// An offscreen image a camera can draw into. It is shaped around a pixel-less <see cref="Texture"/> so that
/// cameras (<see cref="Camera.TargetTexture"/>) and materials take it like any other texture; the backend finds
/// the target behind a texture with <see cref="Of"/>. Live targets are listed so the backend can free GPU
/// memory for released ones.
/// </summary>
public sealed class RenderTarget
{
    private static readonly object gate = new();
    private static readonly List<RenderTarget> live = [];

    public RenderTarget(int width, int height, int depthBits = 24, RenderTargetFormat format = RenderTargetFormat.Rgba32, string name = "")
    {
        if (width < 1 || height < 1)
        {
            // A minimised window reports a zero size; a 1x1 target keeps every consumer's maths finite.
            Log.Warning($"Render target '{name}' asked for {width}x{height}; using at least 1x1.");
            width = Math.Max(1, width);
            height = Math.Max(1, height);
        }

        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "depth bits are 0, 16, 24 or 32");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
        Name = name;
        Texture = new Texture(width, height, null, name);
        lock (gate) live.Add(this);
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public RenderTargetFormat Format { get; }
    public string Name { get; }

    /// <summary>Sample as a texture wrapping in powers of two (set before first use).</summary>
    public bool PowerOfTwo { get; set; }

    /// <summary>What cameras draw into and materials sample.</summary>
    public Texture Texture { get; }

    public bool IsReleased { get; private set; }

    /// <summary>Frees the target; cameras still pointing at its texture draw to nothing.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        lock (gate) live.Remove(this);
    }

    /// <summary>The live target behind a texture, or null when the texture is not one.</summary>
    public static RenderTarget? Of(Texture? texture)
    {
        if (texture is null) return null;
        lock (gate) return live.FirstOrDefault(t => t.Texture == texture);
    }

    public static IReadOnlyList<RenderTarget> Live
    {
        get
        {
            lock (gate) return [.. live];
        }
    }
}
