using System.Text;
using Client.Content.Resources;

namespace Client.Content.Startup;

/// <summary>
/// Where the start-up screens get their UI packages, textures and pictures: synchronous loads by
/// (lower-case) name and their return. The start-up sequence points both at the resource manager, where
/// each name is a bundle holding one asset of that name; on their own (tools, tests) the screens read UI
/// package descriptions from the package's built-in text assets of the same name and find no pictures.
/// </summary>
public static class StartupScreenAssets
{
    public static Func<string, object?> LoadObjSync { get; set; } = FromBuiltInText;

    public static Action<string> ReturnObj { get; set; } = _ => { };

    public static object? FromBuiltInText(string name) =>
        BuiltInText.Load(name) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>Loads and returns through <see cref="ResManager"/>.</summary>
    public static void UseResourceManager()
    {
        LoadObjSync = name => ResManager.Singleton.LoadObjSync(name, name, null);
        ReturnObj = name => ResManager.Singleton.ReturnObj(name);
    }

    internal static void ResetForTests()
    {
        LoadObjSync = FromBuiltInText;
        ReturnObj = _ => { };
    }
}
