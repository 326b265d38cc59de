using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>The engine's bundle system the resource code opens bundles with; tests give it their own.</summary>
public static class BundleHost
{
    private static BundleSystem? system;

    /// <summary>The engine's own system unless one was set.</summary>
    public static BundleSystem System
    {
        get => system ?? BundleSystem.Default;
        set => system = value;
    }

    /// <summary>Opens the bundle at a file offset; null for a missing file, a logged error for a damaged one.</summary>
    public static Bundle? Open(string? path, long offset = 0)
    {
        if (path == null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return System.LoadFromFile(path, offset);
        }
        catch (BundleLoadException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>Starts an asynchronous open; null for a missing file.</summary>
    public static BundleLoadOperation? OpenAsync(string? path, long offset, ResPriority priority)
    {
        if (path == null || !File.Exists(path))
        {
            return null;
        }

        return System.LoadFromFileAsync(path, offset, (int)priority);
    }

    /// <summary>Back to the engine's own system.</summary>
    internal static void Reset() => system = null;
}
