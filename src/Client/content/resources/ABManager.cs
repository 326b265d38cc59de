/*
 * Answers bundle requests by name. LoadAB asks BundleLocator for a source and, except for audit
 * bundles, parks the callback in callbackMap until some route answers. A local miss falls through
 * in a fixed order: file on disk or built-in archive, then expansion file, then download; a
 * finished download is opened through ABLoader. The completions take the parked callbacks out, so
 * the first route to answer serves them all and later ones find nothing. The version records
 * decide the routing, and the downloader's write hook updates them.
 */
using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>
/// The bundle locator: picks each bundle's source (auditing archive, a download when the server's version is
/// newer, the expansion file, a file on disk, the built-in archive), merges the callbacks of one name and hands
/// them the bundle, or null when every source failed. It also fronts the version records.
/// </summary>
public sealed class ABManager
{
    private static ABManager? instance;

    private readonly Dictionary<string, ResPriority> priMap = new(StringComparer.Ordinal);
    /// <summary>
    /// A key here means a request still unanswered. Entries are removed before their callbacks run,
    /// so a callback may ask for the same name again without losing its new entry.
    /// </summary>
    private readonly Dictionary<string, Action<string, Bundle?>?> callbackMap = new(StringComparer.Ordinal);

    private ABManager()
    {
        // Plain assignment replaces any earlier handler. The hook sits on the current downloader
        // instance; one created after ABDownLoader.Reset has none until a new ABManager is built.
        ABDownLoader.Singleton.OnWriteComplete = RemoveServerToLocal;
        records = VersionRecords.AtDefaultPaths();
        BuiltInListLoader.EnsureLoaded();
    }

    public static ABManager Singleton => instance ??= new ABManager();

    /// <summary>The version records of local.conf, server.conf and force.conf.</summary>
    public VersionRecords records { get; }

    /// <summary>Bundle file name to md5 from the built-in list.</summary>
    public IReadOnlyDictionary<string, string> buildInMD5Map => BuiltInListLoader.Md5Map;

    /// <summary>Names with callbacks waiting.</summary>
    public int WaitingCount => callbackMap.Count;

    /// <summary>Where a name would come from now, without loading it.</summary>
    public BundleLocation Locate(string resName) =>
        BundleLocator.Decide(resName, records, buildInMD5Map, ResourceHooks.FullPackage(), AbcManager.Singleton.Contains, ObbManager.Singleton.GetVersion);

    public void LoadAB(string resName, Action<string, Bundle?>? callback, ResPriority priority)
    {
        var location = Locate(resName);
        if (location.Source == BundleSourceKind.Audit)
        {
            AbcManager.Singleton.LoadAssetBundleAsync(resName, callback, priority);
            return;
        }

        // A null callback is a repeat request, as ABLoadingTask sends to raise the priority: it
        // adds no waiter but still goes through the routing below.
        if (callback != null)
        {
            callbackMap[resName] = callbackMap.TryGetValue(resName, out var waiting) ? waiting + callback : callback;
        }

        switch (location.Source)
        {
            case BundleSourceKind.Download:
                if (priority == ResPriority.Sync)
                {
                    EngineLog.Error("服务器资源无法同步加载, 先从本地读取替代 " + resName);
                    if (callbackMap.ContainsKey(resName))
                    {
                        var substitute = PathUtil.IsInStreamFolder(resName) ? ABLoader.Singleton.LoadAssetBundle(resName) : BibManager.Singleton.LoadAssetBundle(resName);
                        substitute ??= ObbManager.Singleton.LoadAssetBundle(resName, 0);
                        if (substitute != null)
                        {
                            onLocalABLoaded(resName, substitute, priority);
                        }
                        else
                        {
                            onServerFailed(resName, null, null);
                        }
                    }
                }

                // Set before Load, because with downloads switched off Load calls onServerFailed
                // at once, and that removes the entry. After a Sync substitute the callbacks are
                // already taken, so the finished download opens nothing and only leaves its file
                // for later requests.
                priMap[resName] = priority;
                ABDownLoader.Singleton.Load(resName, location.Folder, onServerSuccess, onServerFailed, GetServerVersion(resName, location.Folder), important: true);
                break;
            case BundleSourceKind.ExpansionFile:
                ObbManager.Singleton.LoadAssetBundleAsync(resName, location.ServerVersion, (name, bundle) => onLocalABLoaded(name, bundle, priority), priority);
                break;
            default:
                // A negative version counts as 0: after a failed local load, -1 asks the expansion
                // file for version 0, while 7 stays 7.
                int local = Math.Max(location.LocalVersion, 0);
                Action<string, Bundle?> check = (name, bundle) => checkLocalABLoaded(name, local, bundle, priority);
                if (PathUtil.FindStreamFile(resName) is { } file)
                {
                    ABLoader.Singleton.LoadFoundAsync(resName, file, check, priority);
                }
                else
                {
                    BibManager.Singleton.LoadAssetBundleAsync(resName, check, priority);
                }

                break;
        }
    }

    public string? GetForceFileMD5(string withFolderResName) => records.GetForceFileMD5(withFolderResName, buildInMD5Map);

    public void UpdateForceFile() => records.UpdateForceFile();

    /// <summary>
    /// With includeObb the higher version wins: local 3 and expansion file 5 give 5, without the
    /// flag 3. The expansion file is asked under the joined folder/name key.
    /// </summary>
    public int GetLocalVersion(string resName, string? folder, bool includeObb)
    {
        int local = records.GetLocalVersion(resName, folder);
        return includeObb ? Math.Max(local, ObbManager.Singleton.GetVersion(string.IsNullOrEmpty(folder) ? resName : folder + "/" + resName)) : local;
    }

    public int GetServerVersion(string resName, string? folder) => records.GetServerVersion(resName, folder);

    /// <summary>The downloaded copy of a bundle was set aside: its local version is dropped and saved.</summary>
    internal void ForgetLocalVersion(string resName)
    {
        records.ForgetLocal(resName, FolderOf(resName));
        records.SaveVersionToDisk();
    }

    public void SetServerVersion(string resName, string? folder, int version) => records.SetServerVersion(resName, folder, version);

    public void RemoveServerToLocal(string withFolderName)
    {
        records.RemoveServerToLocal(withFolderName);
        _SaveToLocalJson();
    }

    public void SaveVersionToDisk() => records.SaveVersionToDisk();

    internal static void Reset() => instance = null;

    /// <summary>
    /// The downloader drops a finished key from its maps before reporting the write, so IsFree can
    /// already be true for the last download of a batch.
    /// </summary>
    private void _SaveToLocalJson() => records.SaveSoon(ABDownLoader.Singleton.IsFree);

    private static string? FolderOf(string resName) => PathUtil.IsLanguageVariant(resName) ? PathUtil.resLanguage : null;

    private void checkLocalABLoaded(string resName, int version, Bundle? bundle, ResPriority priority)
    {
        if (bundle != null)
        {
            onLocalABLoaded(resName, bundle, priority);
            return;
        }

        ObbManager.Singleton.LoadAssetBundleAsync(resName, version, (name, found) => onLocalABLoaded(name, found, priority), priority);
    }

    private void onLocalABLoaded(string resName, Bundle? bundle, ResPriority priority)
    {
        if (!callbackMap.ContainsKey(resName))
        {
            return;
        }

        // A Sync caller gets the null now, since it cannot wait for a download; for other
        // priorities a null starts one.
        if (bundle != null || priority == ResPriority.Sync)
        {
            callbackMap.Remove(resName, out var callbacks);
            SafeCall.Each(callbacks, resName, bundle);
            return;
        }

        string? folder = FolderOf(resName);
        ABDownLoader.Singleton.Load(resName, folder, onServerSuccess, onServerFailed, GetServerVersion(resName, folder), important: true);
    }

    private void onServerSuccess(string resName, string? folder)
    {
        // onLocalABLoaded starts its download without recording a priority, so a missing entry
        // means Async.
        var priority = priMap.Remove(resName, out var asked) ? asked : ResPriority.Async;
        if (callbackMap.Remove(resName, out var callbacks) && callbacks != null)
        {
            ABLoader.Singleton.LoadAssetBundleAsync(resName, callbacks, priority);
        }
    }

    /// <summary>
    /// The bundle is non-null when the bytes arrived but the write failed and the downloader could
    /// open them from memory; callers then still get a bundle.
    /// </summary>
    private void onServerFailed(string resName, string? folder, Bundle? bundle)
    {
        priMap.Remove(resName);
        if (callbackMap.Remove(resName, out var callbacks))
        {
            SafeCall.Each(callbacks, resName, bundle);
        }
    }
}
