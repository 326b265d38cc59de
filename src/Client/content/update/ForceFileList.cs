using System.Globalization;
using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Core;
using Engine.Runtime;
using Engine.Storage;

namespace Client.Content.Update;

/// <summary>
/// The mandatory update before the script starts: fetches the mandatory list, compares every file's md5 with
/// the installed copy's, fetches the changed files into the mandatory folder with an md5 check, resumes an
/// interrupted update from "tmpLoaded.conf", restarts stalled downloads from a watchdog and writes the records
/// at the end. Keys and digests are compared in canonical form; every file lands through a temporary file
/// renamed into place, so a killed update never leaves half a file where the game reads it.
/// Main thread only.
/// </summary>
public sealed class ForceFileList : BaseDownloader
{
    public const string TypeName = nameof(ForceFileList);

    private const float WatchdogSeconds = 5;
    private const float RecordWriteSeconds = 5;

    private static ForceFileList? instance;
    private static int damageReports;

    private readonly Dictionary<string, FileEntry> fileMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FileEntry> filePathMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> loadedMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> loadingSizeMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> md5FailedMap = new(StringComparer.Ordinal);
    private JsonObject newJson = new();
    private JsonObject tmpJson = new();
    private JsonObject jsonForceUpdated = new();
    private List<string> downloadUrlList = new();
    private JsonArray? fileArr;
    private int failedTimes;
    private int filesFailedTimes;
    private bool hasFailedFile;
    private float lastProgressTime;
    private long fileFailedDelayId = -1;
    private bool ended;
    private float lastWirteTime = float.NegativeInfinity;
    private int forceUrlIdx;
    private int resumedCount;
    private int damageReportsAtList;
    private bool tmpDirty;

    public static ForceFileList Singleton => instance ??= new ForceFileList();

    /// <summary>
    /// The mandatory version the local files now match: set when the check found nothing to do or an update
    /// completed; null while no check has finished in this process (auditing mode runs none).
    /// </summary>
    public static int? CompletedVersion { get; private set; }

    /// <summary>List version that forces a check even when the local version is current.</summary>
    public int ForceCheckVersion { get; set; }

    /// <summary>Check the md5 of every fetched file.</summary>
    public bool checkMD5 { get; set; } = true;

    /// <summary>Pass size 0 and hide the bar in the progress tips.</summary>
    public bool hideLoading { get; set; }

    /// <summary>Bytes to fetch in this update.</summary>
    public long totalSize { get; private set; }

    /// <summary>Bytes fetched and written in this update.</summary>
    public long loadedSize { get; private set; }

    /// <summary>The update has completed.</summary>
    public bool IsEnded => ended;

    /// <summary>Files still to fetch in this update.</summary>
    public int PendingFiles => fileMap.Count - loadedMap.Count;

    /// <summary>The file download bases, each ending in "{0}/" for the file's version.</summary>
    public IReadOnlyList<string> DownloadUrls => downloadUrlList;

    /// <summary>The version to store as the local mandatory version: what an update installed, else the local one.</summary>
    public static int VersionToSave(int localVersion) => CompletedVersion ?? localVersion;

    /// <summary>
    /// Damage to a downloaded file or to a record was found: the saved mandatory version is forgotten, so
    /// the next start (this one, when its check has not run yet) checks and fetches again what it covered.
    /// </summary>
    /// <param name="fileName">The damaged file, whose record a running update must not write back.</param>
    internal static void CheckAgainNextStart(string reason, string? fileName = null)
    {
        EngineLog.Warning(reason + "; the mandatory files are checked again at the next start");
        damageReports++;
        CompletedVersion = null;
        LocalConfig.Singleton.ForgetForceResVersion();
        if (fileName != null && instance is { ended: false } running)
        {
            running.forgetRecord(BundleKey.Canonical(fileName));
        }
    }

    private void forgetRecord(string key)
    {
        foreach (var records in new[] { newJson, jsonForceUpdated })
        {
            foreach (var stale in records.Keys.Where(k => BundleKey.Canonical(k) == key).ToList())
            {
                records.Remove(stale);
            }
        }
    }

    public void CheckUpdate(int localVersion, Action? callback)
    {
        Debuger.Log("startUp ", GetType().Name);
        mCallback = callback;
        clearLeftovers();
        if (localVersion >= mVersion && !(mVersion == ForceCheckVersion && ForceCheckVersion >= 1))
        {
            // The version is saved only after a completed update: a resume record left now is stale.
            dropCoveredResumeRecord();
            CompletedVersion = mVersion;
            invokeCallback();
            return;
        }

        Download();
    }

    /// <summary>Keeps the given list itself.</summary>
    public void SetDownloadUrl(List<string>? list) => downloadUrlList = list ?? new List<string>();

    public override void Download()
    {
        string url = getDownloadUrl() + "?" + mVersion.ToString(CultureInfo.InvariantCulture);
        WWWLoader.Singleton.Download(url, onLoadCmp, null, null, false, false);
    }

    public override string getDownloadUrl() =>
        UrlTemplate.Fill(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, mVersion.ToString(CultureInfo.InvariantCulture));

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        forceUrlIdx = 0;
        base.onLoadCmp(path, success, data);
        if (!Loaded)
        {
            return;
        }

        ended = false;
        totalSize = 0;
        loadedSize = 0;
        resumedCount = 0;
        fileMap.Clear();
        loadedMap.Clear();
        filePathMap.Clear();
        loadingSizeMap.Clear();

        if (data == null || !success)
        {
            Debuger.Log("The download failed, please check the network link null", path);
            listFailed();
            return;
        }

        newJson = new JsonObject();
        jsonForceUpdated = RecordFile.Load(PathUtil.ForceFileListOutPath);
        tmpJson = RecordFile.Load(PathUtil.ForceFileTmpLoadedPath);
        var files = parseList(data);
        if (files == null)
        {
            Debuger.Log("The download failed, please check the network link json Analysis failure", path);
            StartupTip.Singleton.TipNoNetwork(TypeName, ReDownload, null);
            return;
        }

        fileArr = files;
        foreach (var element in files.Children)
        {
            readElement(element);
        }

        damageReportsAtList = damageReports;

        if (fileMap.Count > 0)
        {
            startDownload();
        }
        else if (resumedCount > 0)
        {
            // Everything left was fetched before an interruption: the records still have to be written.
            tryComplete();
        }
        else
        {
            dropCoveredResumeRecord();
            CompletedVersion = mVersion;
            invokeCallback();
        }
    }

    public override void onLoadUpdate(string path, float progress, ulong loadedBytes)
    {
        lastProgressTime = now();
        if (!filePathMap.TryGetValue(path, out var entry))
        {
            return;
        }

        loadingSizeMap[path] = (long)(entry.size * Math.Clamp(progress, 0f, 1f));
        long sum = loadingSizeMap.Values.Sum();
        tipProgress(sum + loadedSize);
    }

    /// <summary>The listed entries of one language, from the last list; null when no list was read.</summary>
    public List<FileEntry>? GetToDownloadLanguageFileList(string language)
    {
        if (fileArr == null)
        {
            return null;
        }

        var list = new List<FileEntry>();
        foreach (var (element, name) in FileEntry.InLanguage(fileArr, language))
        {
            if (refusal(element["res"].Value) is { } problem)
            {
                EngineLog.Error($"mandatory list entry \"{CheckedPath.Printable(element["res"].Value)}\" refused: {problem}");
                continue;
            }

            list.Add(new FileEntry(language, name, element["ver"].AsInt, element["level"].AsInt, element["size"].AsInt, FileDigest.Canonical(element["md5"].Value)));
        }

        return list;
    }

    internal static void ResetForTests()
    {
        if (instance != null)
        {
            instance.ended = true;
            instance.stopWatchdog();
        }

        instance = null;
        CompletedVersion = null;
    }

    /// <summary>Restarts the file downloads with the next download base.</summary>
    public void startDownload()
    {
        checkTipFilesFailed();
        downloadFileList();
        forceUrlIdx++;
        if (forceUrlIdx >= downloadUrlList.Count)
        {
            forceUrlIdx = 0;
        }
    }

    private void downloadFileList()
    {
        ended = false;
        string baseUrl;
        if (forceUrlIdx >= 0 && forceUrlIdx < downloadUrlList.Count)
        {
            baseUrl = downloadUrlList[forceUrlIdx];
        }
        else if (downloadUrlList.Count > 0)
        {
            baseUrl = downloadUrlList[0];
            EngineLog.Info("downloadUrlList: " + baseUrl);
        }
        else
        {
            baseUrl = string.Empty;
            EngineLog.Info("No download address getForceFileUrl > " + TypeName);
        }

        foreach (var (key, entry) in fileMap.ToList())
        {
            if (loadedMap.ContainsKey(key))
            {
                continue;
            }

            string url = UrlTemplate.Fill(baseUrl, entry.version.ToString(CultureInfo.InvariantCulture)) + PathUtil.WithSuffix(entry.key);
            filePathMap[url] = entry;
            WWWLoader.Singleton.Download(url, onFileLoaded, onLoadUpdate, entry.md5, false, false);
        }

        tryComplete();
    }

    private void onFileLoaded(string path, bool success, byte[]? data)
    {
        if (ended || !filePathMap.TryGetValue(path, out var entry))
        {
            return;
        }

        string key = BundleKey.Canonical(entry.key);
        loadingSizeMap.Remove(path);
        if (loadedMap.ContainsKey(key))
        {
            // A restart asked again while the first fetch was still on its way.
            return;
        }

        if (!success || data == null)
        {
            Debuger.Err("下载失败，请检查网络链接", path);
            hasFailedFile = true;
            return;
        }

        string md5 = FileDigest.Of(data);
        if (checkMD5 && !FileDigest.Same(md5, entry.md5))
        {
            Debuger.Err("文件MD5校验失败，重新下载", path, entry.md5, md5);
            if (!md5FailedMap.ContainsKey(path))
            {
                md5FailedMap[path] = true;
                string version = entry.md5 + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
                WWWLoader.Singleton.Download(path, onFileLoaded, onLoadUpdate, version, false, false);
                return;
            }

            // A second wrong body: the server serves it so. The watchdog asks the player at its next look.
            md5FailedMap.Remove(path);
            hasFailedFile = true;
            filesFailedTimes = 5;
            return;
        }

        try
        {
            string file = PathUtil.GetForceABPath(entry.key) ?? throw new IOException("unsafe file name " + entry.key);
            AtomicFile.WriteAllBytes(file, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("写文件出错 ForceFileList", path, e.Message);
            StartupTip.Singleton.TipWriteFileError(TypeName, startDownload, null);
            return;
        }

        loadedSize += entry.size;
        tmpJson[key] = FileDigest.Canonical(entry.md5);
        tmpDirty = true;
        loadedMap[key] = true;
        lastProgressTime = now();
        tipProgress(loadedSize + loadingSizeMap.Values.Sum());
        delayed(0.5f, tryComplete);
    }

    private void checkTipFilesFailed()
    {
        if (ended)
        {
            return;
        }

        if (hasFailedFile && now() - lastProgressTime > WatchdogSeconds)
        {
            hasFailedFile = false;
            lastProgressTime = now();
            if (filesFailedTimes > 3)
            {
                filesFailedTimes = 0;
                stopWatchdog();
                StartupTip.Singleton.TipNoNetwork(TypeName, startDownload, null);
                return;
            }

            filesFailedTimes++;
            Debuger.Wrn("失败自动重新下载>", filesFailedTimes);
            startDownload();
            return;
        }

        stopWatchdog();
        fileFailedDelayId = delayed(WatchdogSeconds, checkTipFilesFailed);
    }

    private void tryComplete()
    {
        if (ended)
        {
            return;
        }

        try
        {
            if (loadedMap.Count < fileMap.Count)
            {
                // The resume record: at most every 5 s, so a killed update loses little and costs few writes.
                if (tmpDirty && now() - lastWirteTime > RecordWriteSeconds)
                {
                    lastWirteTime = now();
                    tmpDirty = false;
                    RecordFile.Save(PathUtil.ForceFileTmpLoadedPath, tmpJson);
                }

                return;
            }

            foreach (var (listed, value) in newJson.Members.ToList())
            {
                try
                {
                    ForceManager.Singleton.AddUpdateFile(listed);
                    jsonForceUpdated[BundleKey.Canonical(listed)] = value;
                }
                catch (Exception e)
                {
                    Debuger.Err(e.Message, e.StackTrace);
                }
            }

            // The index first, then the md5 records, then the resume record goes: a kill between any two
            // leaves records that the next start either reads as complete or finishes from the files on disk.
            ForceManager.Singleton.UpdateEnd();
            RecordFile.Save(PathUtil.ForceFileListOutPath, jsonForceUpdated);
            PausePoint.Reach("force-records-saved");
            ABManager.Singleton.UpdateForceFile();
            RecordFile.Delete(PathUtil.ForceFileTmpLoadedPath);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
            StartupTip.Singleton.TipForRestartGame("force file update end error", null);
            return;
        }

        ended = true;
        stopWatchdog();
        // Damage found while the files came in was set aside after the comparison: the next start checks again.
        CompletedVersion = damageReports == damageReportsAtList ? mVersion : null;

        // A later Singleton is a new downloader; the language update still needs the list and the bases.
        var next = new ForceFileList { fileArr = fileArr, downloadUrlList = downloadUrlList, ForceCheckVersion = ForceCheckVersion, checkMD5 = checkMD5 };
        next.Reset(mVersion);
        next.SetUrlList(urlList);
        if (ReferenceEquals(instance, this))
        {
            instance = next;
        }

        fileMap.Clear();
        loadedMap.Clear();
        filePathMap.Clear();
        newJson = new JsonObject();
        tmpJson = new JsonObject();
        jsonForceUpdated = new JsonObject();
        invokeCallback();
    }

    private void readElement(JsonNode element)
    {
        string res = element["res"].Value;
        FileEntry.Split(res, out string? folder, out string name);
        if (folder != null && folder != PathUtil.resLanguage)
        {
            return;
        }

        if (refusal(res) is { } problem)
        {
            EngineLog.Error($"mandatory list entry \"{CheckedPath.Printable(res)}\" refused: {problem}");
            return;
        }

        string? md5 = FileDigest.Canonical(element["md5"].Value);
        var record = new JsonObject();
        record["md5"] = md5;
        newJson[res] = record;
        if (FileDigest.Same(md5, ABManager.Singleton.GetForceFileMD5(res)))
        {
            return;
        }

        string key = BundleKey.Canonical(res);
        if (fileMap.ContainsKey(key))
        {
            Debuger.Err("Fatal errors, detecting duplicate strong resources", name);
            return;
        }

        // Fetched before an interruption, or its record was lost: the file on disk already holds the listed bytes.
        if (FileDigest.FileMatches(PathUtil.GetForceABPath(res), md5))
        {
            resumedCount++;
            return;
        }

        var entry = new FileEntry(folder, name, element["ver"].AsInt, element["level"].AsInt, Math.Max(0, element["size"].AsInt), md5);
        fileMap[key] = entry;
        totalSize += entry.size;
    }

    /// <summary>Why a listed name cannot become a file of the mandatory folder, or null when it can.</summary>
    private static string? refusal(string res) =>
        CheckedPath.Problem(res) ?? (CheckedPath.TryJoin(PathUtil.abforcepath, PathUtil.WithSuffix(res), out _, out string? problem) ? null : problem);

    /// <summary>Every list entry matches the saved records, so a resume record left by a kill after they were saved is spent.</summary>
    private static void dropCoveredResumeRecord()
    {
        if (File.Exists(PathUtil.ForceFileTmpLoadedPath))
        {
            EngineLog.Info("removing a resume record the saved records already cover");
            RecordFile.Delete(PathUtil.ForceFileTmpLoadedPath);
        }
    }

    /// <summary>Temporary files of writes a kill interrupted, in the mandatory folder and beside the update's records.</summary>
    private static void clearLeftovers()
    {
        LeftoverTemporaryFiles.ClearFileWrites(PathUtil.abforcepath);
        LeftoverTemporaryFiles.ClearRecordWrites(PathUtil.GetConfigPath(), "force.conf", "tmpLoaded.conf", "_important.json");
    }

    /// <summary>The "files" array of a list body; null when the body is no list.</summary>
    private static JsonArray? parseList(byte[] data)
    {
        try
        {
            var root = JsonNode.Parse(Encoding.UTF8.GetString(data));
            return root.IsObject && root.HasKey("files") ? root["files"].AsArray : null;
        }
        catch (JsonFormatException)
        {
            return null;
        }
    }

    private void listFailed()
    {
        if (failedTimes < 4)
        {
            failedTimes++;
            Debuger.Log("Automatically download newly download after failure>", failedTimes);
            ReDownload();
            return;
        }

        failedTimes = 0;
        StartupTip.Singleton.TipNoNetwork(TypeName, ReDownload, null);
    }

    private void tipProgress(long done)
    {
        // Sizes in bytes; a total of zero is no progress, not a division by zero.
        float fraction = totalSize > 0 ? (float)done / totalSize : 0f;
        StartupTip.Singleton.TipProgress(TypeName, fraction, hideLoading ? 0 : totalSize, hideLoading);
    }

    private void stopWatchdog()
    {
        if (fileFailedDelayId >= 0)
        {
            CoroutineManager.Singleton?.stopCoroutine(fileFailedDelayId);
            fileFailedDelayId = -1;
        }
    }

    private static long delayed(float seconds, Action action) =>
        CoroutineManager.Singleton?.delayedCall(seconds, action) ?? -1;

    private static float now() => Player.HasCurrent ? (float)Player.Current.Time.Seconds : 0f;
}
