using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>Loads single bundle files: the mandatory copy, else the background copy, else the built-in one.</summary>
public sealed class ABLoader : BundleQueue
{
    private static ABLoader? instance;

    // Files the locator already found for queued names, so the load does not look through the folders again.
    private readonly Dictionary<string, string> found = new(StringComparer.Ordinal);

    public static ABLoader Singleton => instance ??= new ABLoader();

    protected override string MissingCallbackText => "加载ab文件，怎么可能没有回调：";

    public Bundle? LoadAssetBundle(string resName)
    {
        string? path = PathUtil.GetABPath(resName, false);
        return BundleHost.Open(path) ?? (path != null ? Recover(resName, path) : null);
    }

    public void LoadAssetBundle(string resName, Action<string, Bundle?>? onCmp)
    {
        var bundle = LoadAssetBundle(resName);
        onCmp?.Invoke(resName, bundle);
    }

    internal static void Reset() => instance = null;

    /// <summary>Like <see cref="BundleQueue.LoadAssetBundleAsync"/> for a name whose file the caller has just found.</summary>
    internal void LoadFoundAsync(string resName, string file, Action<string, Bundle?>? onCmp, ResPriority priority)
    {
        // Only a load that starts now takes the file; a merged or queued one looks again when it starts.
        found[resName] = file;
        try
        {
            LoadAssetBundleAsync(resName, onCmp, priority);
        }
        finally
        {
            found.Remove(resName);
        }
    }

    private string? PathOf(string resName) => found.Remove(resName, out var file) ? file : PathUtil.FindStreamFile(resName);

    protected override string KeyOf(string resName) => resName;

    // A damaged copy is recovered from as on the other paths: a Sync request is answered at once,
    // so it cannot wait for the queue's recovery.
    protected override Bundle? LoadNow(string resName, string key)
    {
        bool wasFound = found.Remove(resName, out var file);
        string? path = wasFound ? file : PathUtil.GetABPath(resName, false);
        var bundle = wasFound ? BundleHost.OpenFound(file!) : BundleHost.Open(path);
        return bundle ?? (path != null ? Recover(resName, path) : null);
    }

    /// <summary>
    /// A downloaded copy that exists but does not open is damaged: it is set aside (a mandatory one also
    /// loses its record, so the next start fetches it) and the next copy in line, in the end the built-in
    /// one, is opened in its place.
    /// </summary>
    protected override Bundle? Recover(string resName, string source)
    {
        if (!File.Exists(source))
        {
            return null;
        }

        if (sameFile(source, PathUtil.GetForceABPath(resName)))
        {
            EngineLog.Error("damaged downloaded bundle " + resName + ", using the built-in copy");
            ForceFileRecords.MarkForDownload(resName);
        }
        else if (sameFile(source, PathUtil.GetBackABPath(resName)))
        {
            EngineLog.Error("damaged downloaded bundle " + resName + " set aside, using the built-in copy");
            try
            {
                File.Move(source, source + Startup.LaunchRecovery.SetAsideSuffix, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("cannot set " + resName + " aside: " + e.Message);
                return null;
            }

            ABManager.Singleton.ForgetLocalVersion(resName);
        }
        else
        {
            return null;
        }

        string? next = PathUtil.GetABPath(resName, false);
        return next != null && !sameFile(next, source) ? BundleHost.Open(next) : null;
    }

    private static bool sameFile(string a, string? b) => b != null && Path.GetFullPath(a) == Path.GetFullPath(b);

    protected override BundleLoadOperation? StartLoad(string resName, string key, ResPriority priority) =>
        PathOf(resName) is { } file ? BundleHost.OpenFoundAsync(file, 0, priority) : null;
}
