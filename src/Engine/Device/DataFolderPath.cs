using Engine.Assets;

namespace Engine.Device;

/// <summary>
/// Resolves a path the Java side was given to write to. It must name a file inside the data folder, either
/// relative to it or as a full path starting with it, and every segment must be a plain name, so a name from
/// a server cannot write anywhere else.
/// </summary>
public static class DataFolderPath
{
    /// <summary>The full path of <paramref name="path"/> inside <paramref name="dataFolder"/>, or null when refused.</summary>
    public static string? Resolve(string dataFolder, string? path)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        if (string.IsNullOrEmpty(path)) return null;
        var root = Path.GetFullPath(dataFolder);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        string relative;
        if (Path.IsPathRooted(path))
        {
            if (!path.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return null;
            relative = path[rootWithSeparator.Length..];
        }
        else
        {
            relative = path;
        }

        if (Path.DirectorySeparatorChar != '/') relative = relative.Replace(Path.DirectorySeparatorChar, '/');
        if (!TextAssets.IsSafeName(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
