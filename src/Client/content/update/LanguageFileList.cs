/*
 * Each pass is driven by two lists that share an index: Download fills them, and start hands every
 * entry that fails the need test to WWWLoader while counting current ones as loaded. Results
 * return through onFileLoaded, which checks, writes and records one file at a time. Every outcome
 * raises either loadedNum or failedNum, and checkComplete ends the pass once their sum reaches the
 * list length. This state belongs to the singleton, so a new Download replaces the lists, and late
 * results for paths no longer listed are ignored.
 */
using System.Globalization;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Core;
using Engine.Storage;

namespace Client.Content.Update;

/// <summary>
/// Downloads what another language still needs when the player switches: its mandatory files from the last
/// mandatory list (md5-checked, into the mandatory folder) and on request its background bundles (into the
/// background folder, recorded as local). Once all arrived the language joins the downloaded languages.
/// Main thread only.
/// </summary>
public sealed class LanguageFileList
{
    private static LanguageFileList? instance;

    /// <summary>
    /// Entry i is the URL for fileList[i]. onFileLoaded finds the entry by the URL's index, so both
    /// lists must grow together and in the same order.
    /// </summary>
    private List<string> toDownloadList = new();
    private List<FileEntry> fileList = new();
    private Action<bool>? onComplete;
    private Action<long, long>? onProgress;
    private string resLanguage = string.Empty;
    private int loadedNum;
    private int failedNum;
    private bool completed;

    public static LanguageFileList Singleton => instance ??= new LanguageFileList();

    /// <summary>Check the md5 of mandatory files.</summary>
    public bool CheckMD5 { get; set; } = true;

    public long totalSize { get; private set; }

    public long loadedSize { get; private set; }

    /// <summary>The last download has ended (every file written or failed); for callers that watch instead of passing callbacks.</summary>
    public bool IsComplete => completed;

    /// <summary>Files of the last download that failed.</summary>
    public int FailedCount => failedNum;

    /// <summary>Bytes still to download for <paramref name="language"/>.</summary>
    public long ServerLanguageResSize(string language, bool includeBackRes)
    {
        long size = 0;
        foreach (var entry in forceEntries(language))
        {
            // Only files that would be fetched count here, whereas totalSize also includes files
            // already current.
            if (needsFetch(entry))
            {
                size += entry.size;
            }
        }

        if (includeBackRes)
        {
            foreach (var entry in backEntries(language))
            {
                if (needsFetch(entry))
                {
                    size += entry.size;
                }
            }
        }

        return size;
    }

    /// <summary>Starts the download; false when there is nothing to request.</summary>
    public bool Download(string language, Action<bool>? compleFunc, Action<long, long>? updateProgressFunc, bool includeBackRes)
    {
        onComplete = compleFunc;
        onProgress = updateProgressFunc;
        resLanguage = language;
        fileList = new List<FileEntry>();
        toDownloadList = new List<string>();
        fileList.AddRange(forceEntries(language));

        var config = VersionConfig.Singleton;
        // A false return here or below calls neither callback and leaves the counters of the
        // previous pass as they were, so the caller must act on the return value.
        if (config.ForceDownloadUrlList.Count == 0)
        {
            return false;
        }

        string forceBase = config.ForceDownloadUrlList[0];
        foreach (var entry in fileList)
        {
            // The entry's version replaces "{0}" in the base: with version 12, a "{0}" segment
            // becomes "12". The language folder and suffixed file name follow.
            toDownloadList.Add(UrlTemplate.Fill(forceBase, entry.version.ToString(CultureInfo.InvariantCulture)) + PathUtil.WithSuffix(language + "/" + entry.resName));
        }

        if (includeBackRes && config.BackDownloadUrlList.Count > 0)
        {
            string backBase = config.BackDownloadUrlList[0];
            foreach (var entry in backEntries(language))
            {
                // Background entries are appended after the mandatory ones, with the URL added in
                // the same step to keep the indexes aligned.
                fileList.Add(entry);
                toDownloadList.Add(PathUtil.GetServerPath(backBase, language + "/" + entry.resName));
            }
        }

        if (toDownloadList.Count == 0)
        {
            return false;
        }

        start();
        return true;
    }

    internal static void ResetForTests() => instance = null;

    private static List<FileEntry> forceEntries(string language) =>
        ForceFileList.Singleton.GetToDownloadLanguageFileList(language) ?? new List<FileEntry>();

    private static List<FileEntry> backEntries(string language) =>
        BackFileList.Singleton.GetToDownloadLanguageFileList(language) ?? new List<FileEntry>();

    /// <summary>
    /// An md5 marks a mandatory file, which is fetched when its recorded md5 differs. A file
    /// without one is a background bundle and compares versions: local 3 against listed 5 is
    /// fetched, 5 against 5 is not.
    /// </summary>
    private static bool needsFetch(FileEntry entry) => entry.md5 != null
        ? !FileDigest.Same(entry.md5, ABManager.Singleton.GetForceFileMD5(entry.folder + "/" + entry.resName))
        : ABManager.Singleton.GetLocalVersion(entry.resName, entry.folder, true) < entry.version;

    private void start()
    {
        loadedNum = 0;
        failedNum = 0;
        totalSize = 0;
        loadedSize = 0;
        completed = false;
        for (int i = 0; i < fileList.Count; i++)
        {
            var entry = fileList[i];
            // The total covers current files too, and their bytes are credited at once: with 100
            // bytes listed and 30 already current, progress starts from 30 of 100.
            totalSize += entry.size;
            if (needsFetch(entry))
            {
                string version = entry.md5 ?? entry.version.ToString(CultureInfo.InvariantCulture);
                // The md5 or version ends up as the query of the request. The two false arguments
                // bypass the loader's disk cache and queue the file behind earlier requests.
                WWWLoader.Singleton.Download(toDownloadList[i], onFileLoaded, null, version, false, false);
            }
            else
            {
                loadedNum++;
                loadedSize += entry.size;
            }
        }

        // Needed when every file was already current: no callback will come, so the pass ends
        // here, and onComplete runs before Download returns true.
        checkComplete();
    }

    private void onFileLoaded(string path, bool success, byte[]? data)
    {
        int index = toDownloadList.IndexOf(path);
        if (index < 0 || completed)
        {
            return;
        }

        if (!success || data == null)
        {
            failedNum++;
            checkComplete();
            return;
        }

        var entry = fileList[index];
        string key = entry.folder + "/" + entry.resName;
        bool mandatory = entry.md5 != null;
        // The digest is checked before anything is written, so a mismatch leaves the copy on disk
        // and its record untouched.
        if (mandatory && CheckMD5 && !FileDigest.Same(FileDigest.Of(data), entry.md5))
        {
            Debuger.Err("LanguageFileList>md5码对不>", path);
            failedNum++;
            checkComplete();
            return;
        }

        try
        {
            // A null path becomes an IOException so that the catch below counts it as a failed
            // file; otherwise the pass would never reach its full count.
            string file = (mandatory ? PathUtil.GetForceABPath(key) : PathUtil.GetBackABPath(key)) ?? throw new IOException("unsafe file name " + key);
            AtomicFile.WriteAllBytes(file, data);
            if (mandatory)
            {
                ForceManager.Singleton.AddUpdateFile(key);
                recordForce(key, entry.md5!);
                // loadedNum does not yet include this file, so the call comes when 0, 10, 20 and
                // so on were counted before it. Current files and background bundles move the
                // counter too, and checkComplete makes the closing call in any case.
                if (loadedNum % 10 == 0)
                {
                    ForceManager.Singleton.UpdateEnd();
                }
            }
            else
            {
                ABManager.Singleton.RemoveServerToLocal(key);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("写文件出错 LanguageFileList", path, e.Message);
            failedNum++;
            checkComplete();
            return;
        }

        loadedNum++;
        loadedSize += entry.size;
        onProgress?.Invoke(loadedSize, totalSize);
        checkComplete();
    }

    /// <summary>Pins the new copy's md5 in "force.conf", so the need test sees it as current afterwards.</summary>
    private static void recordForce(string key, string md5)
    {
        // The whole record is loaded, changed and saved again so that entries of other files
        // survive. This runs only after the file is written, so a failed write never pins the new
        // md5.
        var records = RecordFile.Load(PathUtil.ForceFileListOutPath);
        var record = new JsonObject();
        record["md5"] = md5;
        records[BundleKey.Canonical(key)] = record;
        RecordFile.Save(PathUtil.ForceFileListOutPath, records);
        ABManager.Singleton.UpdateForceFile();
    }

    private void checkComplete()
    {
        // Of five files, three current, one loaded and one failed give 4 + 1 = 5 and end the pass.
        // The completed flag keeps the ending from running twice.
        if (completed || loadedNum + failedNum < toDownloadList.Count)
        {
            return;
        }

        completed = true;
        bool ok = failedNum == 0;
        // A single failure keeps the language from being added, but UpdateEnd still runs for the
        // files that did arrive.
        if (ok)
        {
            ForceManager.Singleton.AddUpdateLanguage(resLanguage);
        }

        ForceManager.Singleton.UpdateEnd();
        try
        {
            onComplete?.Invoke(ok);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }
}
