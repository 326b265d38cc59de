using Engine.Render;
using Engine.Runtime;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GPU framebuffers behind the engine's render targets, made on first use and freed once the target is
/// released, plus scratch images for image effects, kept by size and reused while in use (a resized window
/// leaves sizes nobody asks for again; those go after <see cref="KeepScratchFrames"/> frames).
/// All of them are always 8-bit RGBA with a depth buffer: that is what every use here needs.
/// </summary>
internal sealed class RenderTargetCache : IDisposable
{
    private readonly Dictionary<RenderTarget, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    public const int KeepScratchFrames = 120;

    private readonly Dictionary<(int Width, int Height, int Slot), (RenderTexture2D Gpu, long LastUsed)> scratch = [];
    private long frame;
    private readonly HashSet<RenderTarget> failed = new(ReferenceEqualityComparer.Instance);

    public int Count => targets.Count;

    /// <summary>The framebuffer of a live target, or null (logged once) when one cannot be made.</summary>
    public RenderTexture2D? Get(RenderTarget target)
    {
        if (target.IsReleased) return null;
        if (targets.TryGetValue(target, out var found)) return found;
        if (failed.Contains(target)) return null;
        var made = Make(target.Width, target.Height);
        if (made is null)
        {
            failed.Add(target);
            Log.Error($"Render target '{target.Name}' ({target.Width}x{target.Height}) could not be made on the GPU.");
            return null;
        }

        targets[target] = made.Value;
        return made;
    }

    /// <summary>The GPU texture a material samples for an engine texture that is a render target; 0 when it is not one.</summary>
    public uint TextureIdOf(Texture texture) =>
        RenderTarget.Of(texture) is { } target && Get(target) is { } gpu ? gpu.Texture.Id : 0;

    /// <summary>A scratch image of the size; <paramref name="slot"/> tells apart the ones used together.</summary>
    public RenderTexture2D? Scratch(int width, int height, int slot)
    {
        if (width < 1 || height < 1) return null;
        if (scratch.TryGetValue((width, height, slot), out var found))
        {
            scratch[(width, height, slot)] = (found.Gpu, frame);
            return found.Gpu;
        }

        var made = Make(width, height);
        if (made is not null) scratch[(width, height, slot)] = (made.Value, frame);
        return made;
    }

    public int ScratchCount => scratch.Count;

    /// <summary>Frees the framebuffers of released targets and of scratch images gone unused.</summary>
    public void EndFrame()
    {
        frame++;
        var stale = scratch.Where(s => frame - s.Value.LastUsed > KeepScratchFrames).Select(s => s.Key).ToList();
        if (stale.Count > 0) Rlgl.DrawRenderBatchActive();
        foreach (var key in stale)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(scratch[key].Gpu);
            scratch.Remove(key);
        }

        List<RenderTarget>? gone = null;
        foreach (var target in targets.Keys)
        {
            if (target.IsReleased) (gone ??= []).Add(target);
        }

        failed.RemoveWhere(t => t.IsReleased);
        if (gone is null) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var target in gone)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(targets[target]);
            targets.Remove(target);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(gpu);
        foreach (var (gpu, _) in scratch.Values) Raylib_cs.Raylib.UnloadRenderTexture(gpu);
        targets.Clear();
        scratch.Clear();
    }

    private static RenderTexture2D? Make(int width, int height)
    {
        var gpu = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (Raylib_cs.Raylib.IsRenderTextureValid(gpu)) return gpu;
        if (gpu.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(gpu);
        return null;
    }
}
