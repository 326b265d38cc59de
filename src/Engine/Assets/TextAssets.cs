using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// Text assets built into the application package, read by name from the package folder. A name may carry
/// sub-folders ("a/b"); the file is the name itself or the name with one of <see cref="Extensions"/>.
/// Names that could leave the package folder are refused.
/// </summary>
public sealed class TextAssets
{
    /// <summary>Extensions tried, in order, after the bare name.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".txt", ".json", ".bytes", ".xml", ".csv"];

    public TextAssets(string packageFolder) => PackageFolder = Path.GetFullPath(packageFolder);

    public string PackageFolder { get; }

    /// <summary>The asset, or null when there is none of that name (or the name is not a safe relative name).</summary>
    public TextAsset? Load(string name)
    {
        var path = Locate(name);
        if (path is null) return null;
        try
        {
            return new TextAsset(name, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Text asset '{name}' cannot be read: {e.Message}");
            return null;
        }
    }

    public bool Exists(string name) => Locate(name) is not null;

    private string? Locate(string name)
    {
        if (!IsSafeName(name))
        {
            Log.Error($"Text asset name refused: '{name}'.");
            return null;
        }

        var basePath = Path.GetFullPath(Path.Combine(PackageFolder, name));
        var root = PackageFolder.EndsWith(Path.DirectorySeparatorChar) ? PackageFolder : PackageFolder + Path.DirectorySeparatorChar;
        if (!basePath.StartsWith(root, StringComparison.Ordinal)) return null;
        if (File.Exists(basePath)) return basePath;
        foreach (var extension in Extensions)
        {
            if (File.Exists(basePath + extension)) return basePath + extension;
        }

        return null;
    }

    /// <summary>Relative, "/"-separated, every segment non-empty and neither "." nor "..", no backslash, NUL or drive mark.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains('\0') || name.Contains(':')) return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }

        return true;
    }
}
