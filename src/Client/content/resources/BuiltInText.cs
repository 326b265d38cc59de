using Client.Core;

namespace Client.Content.Resources;

/// <summary>
/// The built-in text assets of the package ("_buildin_res_list", "_res_name_ref_map", "LocalConfig", …),
/// asked by name without extension. They are files in the package's "text" folder; the application may
/// point <see cref="Loader"/> elsewhere.
/// </summary>
public static class BuiltInText
{
    public const string FolderName = "text";

    public static Func<string, byte[]?> Loader { get; set; } = FromPackageFolder;

    public static byte[]? Load(string name) => Loader(name);

    public static byte[]? FromPackageFolder(string name)
    {
        string folder = Path.Combine(PathUtil.PackageFolder, FolderName);
        if (CheckedPath.Problem(name) != null || !Directory.Exists(folder))
        {
            return null;
        }

        foreach (var file in Directory.EnumerateFiles(folder, name + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(file) == name)
            {
                try
                {
                    return File.ReadAllBytes(file);
                }
                catch (IOException e)
                {
                    EngineLog.Error($"built-in text {name} cannot be read: {e.Message}");
                    return null;
                }
            }
        }

        return null;
    }
}
