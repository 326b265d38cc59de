namespace Client.Content.Startup;

/// <summary>
/// Where the start-up screens get their UI packages, textures and pictures: synchronous loads by
/// (lower-case) name and their return. The resource manager plugs in here; until it does, nothing is found
/// and the screens keep their state without a UI.
/// </summary>
public static class StartupScreenAssets
{
    public static Func<string, object?> LoadObjSync { get; set; } = _ => null;

    public static Action<string> ReturnObj { get; set; } = _ => { };

    internal static void ResetForTests()
    {
        LoadObjSync = _ => null;
        ReturnObj = _ => { };
    }
}
