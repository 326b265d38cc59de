using System.Text;
using Client.Content.Resources;

namespace Client.Content.Startup;

/// <summary>
/// Where the start-up screens get their UI packages, textures and pictures: synchronous loads by
/// (lower-case) name and their return. The resource manager plugs in here; until it does, UI package
/// descriptions are read from the package's built-in text assets of the same name, and pictures are not found.
/// </summary>
public static class StartupScreenAssets
{
    public static Func<string, object?> LoadObjSync { get; set; } = FromBuiltInText;

    public static Action<string> ReturnObj { get; set; } = _ => { };

    public static object? FromBuiltInText(string name) =>
        BuiltInText.Load(name) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    internal static void ResetForTests()
    {
        LoadObjSync = FromBuiltInText;
        ReturnObj = _ => { };
    }
}
