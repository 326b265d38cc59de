/*
 * Works in two phases: CheckUpdate fetches a JSON list and keeps its usable entries in fileArr,
 * then BeginBackDownload compares them with the local bundle versions and queues what is out of
 * date. compareFiles rebuilds fileList and m_totalSize together and resets the cached progress, so
 * the size queries always refer to its latest run. Once queued, downloadBackList and onCheckFailed
 * keep each other going through delayed calls until nothing is missing or CancelDownload clears
 * downloadStarted. Without a list, compareFiles changes nothing.
 */
using System.Globalization;
using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using Client.ScriptHost;
using Engine.Runtime;

namespace Client.Content.Update;

/// <summary>
/// The background update while the game runs: fetches the background list, records every listed bundle's
/// server version, and once the script starts it feeds the missing or older bundles to the bundle downloader
/// by priority, checking every 10 s that bytes still arrive, restarting a stalled download and waiting while
/// the disk is low. Main thread only.
/// </summary>
public sealed class BackFileList : BaseDownloader
{
    public const string DownloadType_Back = "back";
    public const string DownloadType_hand = "hand";
    public const string DownloadType_Notice = "notice";

    private const float CheckSeconds = 10;
    private const float LowDiskSeconds = 15;
    private const float StartDelaySeconds = 3;
    private const float ListRetrySeconds = 3;

    private static BackFileList? instance;

    private readonly List<FileEntry> fileList = new();
    /// <summary>
    /// Servers of the bundles; the list itself comes from the base class's urlList. They reach
    /// ABDownLoader only in onLoadCmp, so they have to be set before the list arrives.
    /// </summary>
    private List<string> downloadUrlList = new();
    private JsonArray? fileArr;
    /// <summary>
    /// Negative means not computed for the current list; totalSize and getLoadedSize then run
    /// compareFiles first.
    /// </summary>
    private long m_totalSize = -1;
    private bool downloadStarted;
    /// <summary>
    /// Id of the pending check, 0 when there is none. The delayed start in BeginBackDownload is not
    /// recorded here.
    /// </summary>
    private long checkId;
    private long lastSizeFrame;
    private long cacheLoadedSize;
    /// <summary>
    /// Bytes left at the previous check; an unchanged value at the next one counts as a stall.
    /// </summary>
    private long lastLeftSize = -1;

    public static BackFileList Singleton => instance ??= new BackFileList();

    /// <summary>The remote "backDownloadType"; the script decides the mode from it.</summary>
    public string downloadType { get; set; } = string.Empty;

    /// <summary>Bundles still to fetch, highest priority first once the download started.</summary>
    public IReadOnlyList<FileEntry> Files => fileList;

    public bool IsDownloading => downloadStarted && ABDownLoader.Singleton.downloadEnable;

    public override void CheckUpdate(Action? callback, bool useCache) => base.CheckUpdate(callback, useCache);

    /// <summary>Keeps the given list itself.</summary>
    public void SetDownloadUrl(List<string>? list) => downloadUrlList = list ?? new List<string>();

    public bool IsFileListLoaded() => fileArr != null;

    public override void Download()
    {
        // The tick count makes each request's URL different, so a cache keyed by URL cannot answer
        // with an older list.
        string url = getDownloadUrl() + "?" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        WWWLoader.Singleton.Download(url, onLoadCmp, null, null, false, false);
    }

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        // While Loaded is false the base has already requested the next URL, so this failure must
        // not touch the list or start a retry.
        if (!Loaded)
        {
            return;
        }

        fileList.Clear();
        var root = success && data != null ? parse(data) : null;
        if (root != null && root.HasKey("files") && root.HasKey("urls"))
        {
            fileArr = withoutRefusedNames(root["files"].AsArray);
            // Forces a new comparison on the next size query, as the old total belongs to the
            // previous list.
            m_totalSize = -1;
            ABManager.Singleton.SaveVersionToDisk();
            ABDownLoader.Singleton.SetDownLoadServers(downloadUrlList);
            invokeCallback();
            return;
        }

        Debuger.Err("偷跑列表下载失败，请检查网络链接", path);
        // Reached when every URL failed or the reply is not an object with "files" and "urls".
        // ReDownload starts again at the first URL, and the callback waits until a pass succeeds.
        CoroutineManager.Singleton?.delayedCall(ListRetrySeconds, ReDownload);
    }

    private static bool leftoversCleared;

    public void BeginBackDownload()
    {
        if (downloadStarted)
        {
            return;
        }

        downloadStarted = true;
        // Runs once per process, and only while the loader is idle, because a busy one may own
        // temporary files in that folder. If it is busy now, a later start tries again.
        if (!leftoversCleared && ABDownLoader.Singleton.IsFree)
        {
            // Nothing of ours is being written into the folder now, so every temporary file there is a killed write's.
            leftoversCleared = true;
            LeftoverTemporaryFiles.ClearFileWrites(PathUtil.abBackPath);
        }

        compareFiles();
        // Descending by the list's "level": 1, 5, 3 becomes 5, 3, 1. Bundles are queued in this
        // order; equal levels have no fixed order.
        fileList.Sort((a, b) => b.priority.CompareTo(a.priority));
        ABDownLoader.Singleton.SetDownloadEnable(true);
        CoroutineManager.Singleton?.delayedCall(StartDelaySeconds, downloadBackList);
    }

    public void CancelDownload()
    {
        // Cleared first because a delayed downloadBackList cannot be stopped by id; it sees the
        // flag and returns.
        downloadStarted = false;
        ABDownLoader.Singleton.ClearAll();
        stopCheck();
    }

    /// <summary>
    /// With no list this compares 0 with -1 and gives true, so IsFileListLoaded tells the two cases
    /// apart.
    /// </summary>
    public bool isAllLoaded() => getLoadedSize() >= totalSize();

    /// <summary>Bytes of the bundles to fetch; -1 while no list is loaded.</summary>
    public long totalSize()
    {
        if (fileArr == null)
        {
            return -1;
        }

        if (m_totalSize < 0)
        {
            compareFiles();
        }

        return m_totalSize;
    }

    /// <summary>Bytes of the listed bundles that have arrived; computed at most every 5 frames.</summary>
    public long getLoadedSize()
    {
        if (m_totalSize < 0)
        {
            compareFiles();
        }

        // Once everything has arrived the total is returned without rescanning, until compareFiles
        // resets the cache.
        if (m_totalSize < 0 || (cacheLoadedSize >= m_totalSize && lastSizeFrame > 0))
        {
            return Math.Max(m_totalSize, 0);
        }

        long frame = Player.HasCurrent ? Player.Current.Time.FrameCount : 0;
        // A value computed at frame 100 serves frames 101 to 104 and is recomputed at 105.
        if (lastSizeFrame > 0 && frame - lastSizeFrame < 5)
        {
            return cacheLoadedSize;
        }

        long loaded = 0;
        // fileList holds only what was missing at the last comparison, so bundles that were
        // already current count neither here nor in the total.
        foreach (var entry in fileList)
        {
            if (ABManager.Singleton.GetLocalVersion(entry.resName, entry.folder, true) >= entry.version)
            {
                loaded += entry.size;
            }
        }

        // At least 1, because 0 means that nothing is cached.
        lastSizeFrame = Math.Max(frame, 1);
        cacheLoadedSize = loaded;
        return loaded;
    }

    /// <summary>The background entries of one language, recording their server versions; null without a list.</summary>
    public List<FileEntry>? GetToDownloadLanguageFileList(string language)
    {
        if (fileArr == null)
        {
            return null;
        }

        var list = new List<FileEntry>();
        foreach (var (element, name) in FileEntry.InLanguage(fileArr, language))
        {
            int ver = element["ver"].AsInt;
            ABManager.Singleton.SetServerVersion(name, language, ver);
            // Entries are returned whether or not the local version is current; unlike
            // compareFiles, nothing is filtered by version.
            list.Add(new FileEntry(language, name, ver, element["level"].AsInt, element["size"].AsInt, null));
        }

        return list;
    }

    internal static void ResetForTests()
    {
        // Stops the pending check before the instance is dropped, or the timer would still call
        // the old one.
        instance?.stopCheck();
        instance = null;
        leftoversCleared = false;
    }

    /// <summary>The list without entries whose names cannot become a path, each logged once, so no check re-queues them.</summary>
    private static JsonArray? withoutRefusedNames(JsonArray? files)
    {
        if (files == null)
        {
            return null;
        }

        var kept = new JsonArray();
        foreach (var element in files.Children)
        {
            string res = element["res"].Value;
            // The join is tried only when the name itself passes; either step supplies the logged
            // reason.
            if (CheckedPath.Problem(res) is { } problem || !CheckedPath.TryJoin(PathUtil.abBackPath, PathUtil.WithSuffix(res), out _, out problem))
            {
                EngineLog.Error($"background list entry \"{CheckedPath.Printable(res)}\" refused: {problem}");
                continue;
            }

            kept.Add(element);
        }

        return kept;
    }

    /// <summary>
    /// Example: A is listed at version 5 and held at 5, B (40 bytes) is listed at 3 and held at 2.
    /// Only B enters fileList and the total is 40; once B arrives, the next run gives 0.
    /// </summary>
    private void compareFiles()
    {
        if (fileArr == null)
        {
            return;
        }

        m_totalSize = 0;
        lastSizeFrame = 0;
        cacheLoadedSize = 0;
        fileList.Clear();
        foreach (var element in fileArr.Children)
        {
            FileEntry.Split(element["res"].Value, out string? folder, out string name);
            // Entries of other languages get no server version here; GetToDownloadLanguageFileList
            // records those on request.
            if (folder != null && folder != PathUtil.resLanguage)
            {
                continue;
            }

            // A negative size would lower the total and could make it look uncomputed.
            int size = Math.Max(0, element["size"].AsInt);
            int ver = element["ver"].AsInt;
            // Recorded before the version test, so current bundles get their server version too.
            ABManager.Singleton.SetServerVersion(name, folder, ver);
            if (ABManager.Singleton.GetLocalVersion(name, folder, true) >= ver)
            {
                continue;
            }

            m_totalSize += size;
            fileList.Add(new FileEntry(folder, name, ver, element["level"].AsInt, size, null));
        }
    }

    private void downloadBackList()
    {
        Debuger.Log("-----------downloadBackList: fileList.Count=", fileList.Count);
        if (!downloadStarted)
        {
            return;
        }

        if (fileList.Count == 0)
        {
            stopCheck();
            return;
        }

        foreach (var entry in fileList)
        {
            ABDownLoader.Singleton.Load(entry.resName, entry.folder, null, null, entry.version, false);
        }

        // Drops any earlier check so that only one chain of checks runs.
        stopCheck();
        checkId = CoroutineManager.Singleton?.delayedCall(CheckSeconds, onCheckFailed) ?? 0;
    }

    /// <summary>
    /// Runs at every interval, not only after a failure.
    /// </summary>
    private void onCheckFailed()
    {
        checkId = 0;
        if (!downloadStarted)
        {
            return;
        }

        float delay = CheckSeconds;
        var loader = ABDownLoader.Singleton;
        if (loader.downloadEnable)
        {
            // Moves only when a whole bundle reaches its listed version. A comparison removes
            // arrived bundles from both terms, so the difference stays comparable: 100 - 40
            // before, 60 - 0 after. Readings of 100, 60, 60 mean a stall at the third check.
            long left = totalSize() - getLoadedSize();
            bool stalled = left == lastLeftSize;
            lastLeftSize = left;
            if (stalled || loader.IsFree)
            {
                // An idle loader has nothing to clear; only a stalled one is emptied and enabled
                // again before requeueing.
                if (stalled)
                {
                    loader.ClearAll();
                    loader.SetDownloadEnable(true);
                }

                if (!GameSDK.Singleton.IsDiskLowMemory())
                {
                    compareFiles();
                    if (fileList.Count > 0)
                    {
                        fileList.Sort((a, b) => b.priority.CompareTo(a.priority));
                        downloadBackList();
                        return;
                    }

                    Debuger.Log("-----------偷跑已完成");
                    // No further check is scheduled, and downloadStarted stays true, so
                    // BeginBackDownload does nothing until CancelDownload is called.
                    return;
                }

                Debuger.Log("-----------磁盘空间不足，偷跑稍后再作尝试");
                delay = LowDiskSeconds;
            }
        }

        checkId = CoroutineManager.Singleton?.delayedCall(delay, onCheckFailed) ?? 0;
    }

    private void stopCheck()
    {
        if (checkId > 0)
        {
            CoroutineManager.Singleton?.stopCoroutine(checkId);
        }

        checkId = 0;
    }

    /// <summary>
    /// Malformed JSON and a root that is not an object both give null, which onLoadCmp handles like
    /// a failed download.
    /// </summary>
    private static JsonNode? parse(byte[] data)
    {
        try
        {
            var root = JsonNode.Parse(Encoding.UTF8.GetString(data));
            return root.IsObject ? root : null;
        }
        catch (JsonFormatException)
        {
            return null;
        }
    }
}
