using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>
/// The built-in text assets of the package ("_buildin_res_list", "_res_name_ref_map", …), asked by name
/// without extension. By default they are read from <see cref="PathUtil.PackageFolder"/> the way the
/// engine reads its text assets; the application may point <see cref="Loader"/> at its player's.
/// </summary>
public static class BuiltInText
{
    public static Func<string, byte[]?> Loader { get; set; } = FromPackageFolder;

    public static byte[]? Load(string name) => Loader(name);

    public static byte[]? FromPackageFolder(string name) => new TextAssets(PathUtil.PackageFolder).Load(name)?.Bytes;
}
