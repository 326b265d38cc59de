using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>The engine's bundle system the resource code opens bundles with; tests give it their own.</summary>
public static class BundleHost
{
    private static BundleSystem? system;
    private static BundleSystem? withTemplates;

    /// <summary>The engine's own system unless one was set; either way it decodes object templates.</summary>
    public static BundleSystem System
    {
        get
        {
            var current = system ?? BundleSystem.Default;
            if (!ReferenceEquals(current, withTemplates))
            {
                ObjectTemplateDecoder.Register(current.Decoders);
                withTemplates = current;
            }

            return current;
        }

        set => system = value;
    }

    /// <summary>Opens the bundle at a file offset; null for a missing file, a logged error for a damaged one.</summary>
    public static Bundle? Open(string? path, long offset = 0) => path == null ? null : OpenFound(path, offset);

    /// <summary>
    /// <see cref="Open"/>; the open itself tells a missing file, which is null and no error, from a damaged one.
    /// </summary>
    internal static Bundle? OpenFound(string path, long offset = 0)
    {
        try
        {
            return System.LoadFromFile(path, offset);
        }
        catch (BundleLoadException e) when (e.InnerException is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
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

    /// <summary><see cref="OpenAsync"/> for a file the caller has just found, without looking for it again.</summary>
    internal static BundleLoadOperation OpenFoundAsync(string path, long offset, ResPriority priority) =>
        System.LoadFromFileAsync(path, offset, (int)priority);

    /// <summary>Back to the engine's own system.</summary>
    internal static void Reset() => system = null;
}
