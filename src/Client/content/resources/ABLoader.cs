using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>Loads single bundle files: the mandatory copy, else the background copy, else the built-in one.</summary>
public sealed class ABLoader : BundleQueue
{
    private static ABLoader? instance;

    public static ABLoader Singleton => instance ??= new ABLoader();

    protected override string MissingCallbackText => "加载ab文件，怎么可能没有回调：";

    public Bundle? LoadAssetBundle(string resName) => BundleHost.Open(PathUtil.GetABPath(resName, false));

    public void LoadAssetBundle(string resName, Action<string, Bundle?>? onCmp)
    {
        var bundle = LoadAssetBundle(resName);
        onCmp?.Invoke(resName, bundle);
    }

    internal static void Reset() => instance = null;

    protected override string KeyOf(string resName) => resName;

    protected override Bundle? LoadNow(string resName, string key) => LoadAssetBundle(resName);

    protected override BundleLoadOperation? StartLoad(string resName, string key, ResPriority priority) =>
        BundleHost.OpenAsync(PathUtil.GetABPath(resName, false), 0, priority);
}
