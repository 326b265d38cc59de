using Client.Content.Resources;

namespace Client.Scene;

/// <summary>
/// The resource calls the scene components make, as replaceable hooks that default to <see cref="ResManager"/>:
/// timeline clips and spawners load and return through here, so they can be exercised without bundles.
/// </summary>
public static class SceneResources
{
    /// <summary>(resource name, dependence name, type) → the loaded object or instance, or null.</summary>
    public static Func<string?, string?, Type?, object?> LoadObjSync { get; set; } = DefaultLoad;

    public static Action<string?> ReturnObj { get; set; } = DefaultReturn;

    /// <summary>(resource name, completion, priority, logic-request flag).</summary>
    public static Action<string?, Action<string>?, ResPriority, bool> Request { get; set; } = DefaultRequest;

    internal static void Reset()
    {
        LoadObjSync = DefaultLoad;
        ReturnObj = DefaultReturn;
        Request = DefaultRequest;
    }

    private static object? DefaultLoad(string? name, string? dep, Type? type) => ResManager.Singleton.LoadObjSync(name, dep, type);

    private static void DefaultReturn(string? name) => ResManager.Singleton.ReturnObj(name);

    private static void DefaultRequest(string? name, Action<string>? done, ResPriority priority, bool logic) =>
        ResManager.Singleton.Request(name, done, priority, logic);
}
