using Engine.Assets;

namespace Fenwa.MirvoWY;

/// <summary>
/// The "file://" address of a page inside the package folder. The page path is taken relative to the folder
/// (a leading "/" is allowed), its query or fragment is kept as given, and a path that is not a plain
/// relative name under the folder gives null.
/// </summary>
public static class LocalPageUrl
{
    public static string? Of(string packageFolder, string? filePath)
    {
        ArgumentNullException.ThrowIfNull(packageFolder);
        if (filePath is null) return null;
        var cut = filePath.IndexOfAny(['?', '#']);
        var path = (cut < 0 ? filePath : filePath[..cut]).TrimStart('/');
        var suffix = cut < 0 ? "" : filePath[cut..];
        if (!TextAssets.IsSafeName(path)) return null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageFolder));
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return "file://" + full + suffix;
    }
}
