using Engine.Render;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again when the texture's pixels change.
/// Copies not drawn for a while are released: the engine side has no destroy call the backend would hear of.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    public const int KeepFrames = 600;

    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long frame;

    public int Count => entries.Count;

    /// <summary>Uploads so far, first ones and changes alike.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU copy, or null for a texture without pixels or of zero size.</summary>
    public RgbaTexture? Get(Texture texture)
    {
        if (texture.Rgba is not { } pixels || texture.Width == 0 || texture.Height == 0) return null;
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                entry.Gpu.Update(pixels);
                entry.Version = texture.Version;
                Uploads++;
            }

            entry.LastUsed = frame;
            return entry.Gpu;
        }

        var gpu = RgbaTexture.Create(texture.Width, texture.Height, pixels);
        entries[texture] = new Entry(gpu) { Version = texture.Version, LastUsed = frame };
        Uploads++;
        return gpu;
    }

    /// <summary>Ends a frame and releases copies that went unused too long.</summary>
    public void EndFrame()
    {
        frame++;
        List<Texture>? stale = null;
        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastUsed > KeepFrames) (stale ??= []).Add(texture);
        }

        if (stale is null) return;
        // Draws still queued this frame may use these copies.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        foreach (var texture in stale)
        {
            entries[texture].Gpu.Dispose();
            entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) entry.Gpu.Dispose();
        entries.Clear();
    }

    private sealed class Entry(RgbaTexture gpu)
    {
        public RgbaTexture Gpu { get; } = gpu;
        public int Version { get; set; }
        public long LastUsed { get; set; }
    }
}
