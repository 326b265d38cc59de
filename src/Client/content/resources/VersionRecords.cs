using Client.Content.Json;
using Client.Content.Update;
using Client.Core;

namespace Client.Content.Resources;

/// <summary>
/// The version records: "local.conf" (version of every bundle on disk), "server.conf" (newer versions the
/// server offers, not yet downloaded) and the md5 pins of "force.conf". Changes go into a journal that a
/// writer thread applies to its own copies and saves; each file is written beside the old one and renamed
/// over it, so a failed or killed save leaves the previous records whole. Keys are <see cref="BundleKey"/>s.
/// </summary>
public sealed class VersionRecords
{
    /// <summary>30 s in 100-nanosecond ticks: the longest a busy downloader defers a save.</summary>
    public const long saveCoolTime = 300000000;

    public const int TypeServerSet = 1;
    public const int TypeServerToLocal = 2;

    private const int TypeLocalForget = 3;

    private readonly object wirteLock = new();
    private readonly ThreadHandler? thHandler;
    private readonly Func<long> clock;
    private readonly JsonObject jsonLocalSave;
    private readonly JsonObject jsonServerSave;
    private JsonArray jsonChange = new();
    private long lastSaveTime;
    private int pendingSaves;

    /// <param name="backgroundWriter">False runs each save on the calling thread, which tests use to see it finish.</param>
    /// <param name="clock">The local clock in ticks; tests give a manual one.</param>
    /// <param name="saveFile">Writes one records file; replaceable so tests can fail a save part-way.</param>
    public VersionRecords(
        string localPath,
        string serverPath,
        string forcePath,
        bool backgroundWriter = true,
        Func<long>? clock = null,
        Action<string, JsonNode>? saveFile = null)
    {
        this.localPath = localPath;
        this.serverPath = serverPath;
        this.forcePath = forcePath;
        this.clock = clock ?? (() => DateTime.Now.Ticks);
        SaveFile = saveFile ?? BinaryJson.Save;
        thHandler = backgroundWriter ? new ThreadHandler(100) : null;
        jsonLocal = LoadRecords(localPath);
        jsonLocalSave = LoadRecords(localPath);
        jsonServer = LoadRecords(serverPath);
        jsonServerSave = LoadRecords(serverPath);
        jsonForce = LoadRecords(forcePath);
    }

    /// <summary>The records at the paths <see cref="PathUtil"/> names.</summary>
    public static VersionRecords AtDefaultPaths() =>
        new(PathUtil.BackLocalConfigPath, PathUtil.BackServerConfigPath, PathUtil.ForceFileListOutPath);

    public string localPath { get; }

    public string serverPath { get; }

    public string forcePath { get; }

    public JsonObject jsonLocal { get; }

    public JsonObject jsonServer { get; }

    public JsonObject jsonForce { get; private set; }

    /// <summary>Journal entries not yet handed to the writer.</summary>
    public int PendingChanges => jsonChange.Count;

    private Action<string, JsonNode> SaveFile { get; }

    public int GetLocalVersion(string resName, string? folder = null) => Version(jsonLocal, BundleKey.Of(resName, folder));

    public int GetServerVersion(string resName, string? folder = null) => Version(jsonServer, BundleKey.Of(resName, folder));

    public bool HasLocal(string resName, string? folder = null) => jsonLocal.HasKey(BundleKey.Of(resName, folder));

    public bool HasServer(string resName, string? folder = null) => jsonServer.HasKey(BundleKey.Of(resName, folder));

    public void SetServerVersion(string resName, string? folder, int version)
    {
        string key = BundleKey.Of(resName, folder);
        jsonServer[key] = version;
        Journal(key, TypeServerSet, version);
    }

    /// <summary>A downloaded file was written: its server version becomes its local version. True when it had one.</summary>
    public bool RemoveServerToLocal(string withFolderName)
    {
        string key = BundleKey.Canonical(withFolderName);
        if (!jsonServer.HasKey(key))
        {
            return false;
        }

        int version = jsonServer[key].AsInt;
        jsonLocal[key] = version;
        jsonServer.Remove(key);
        Journal(key, TypeServerToLocal, version);
        return true;
    }

    /// <summary>A downloaded bundle was set aside: it no longer counts as on disk, so the background update fetches it again.</summary>
    internal void ForgetLocal(string resName, string? folder)
    {
        string key = BundleKey.Of(resName, folder);
        if (jsonLocal.Remove(key))
        {
            Journal(key, TypeLocalForget, -1);
        }
    }

    /// <summary>The md5 that pins a bundle file: its "force.conf" record, else the built-in list's, else null.</summary>
    public string? GetForceFileMD5(string withFolderResName, IReadOnlyDictionary<string, string>? buildInMD5Map)
    {
        string key = BundleKey.Canonical(withFolderResName);
        if (jsonForce.HasKey(key))
        {
            return jsonForce[key]["md5"].Value;
        }

        if (buildInMD5Map == null)
        {
            return null;
        }

        if (buildInMD5Map.TryGetValue(PathUtil.WithSuffix(withFolderResName), out var md5) || buildInMD5Map.TryGetValue(key, out md5))
        {
            return md5;
        }

        return null;
    }

    /// <summary>Re-reads "force.conf"; a missing file keeps the current pins.</summary>
    public void UpdateForceFile()
    {
        if (File.Exists(forcePath))
        {
            jsonForce = LoadRecords(forcePath);
        }
    }

    /// <summary>
    /// Saves the journal unless the downloader is busy and the last save is less than 30 s old, in which
    /// case the journal keeps growing. True when a save was started.
    /// </summary>
    public bool SaveSoon(bool downloaderFree)
    {
        long now = clock();
        if (!downloaderFree && now - lastSaveTime <= saveCoolTime)
        {
            return false;
        }

        lastSaveTime = now;
        SaveVersionToDisk();
        return true;
    }

    public void SaveVersionToDisk()
    {
        var journal = jsonChange;
        jsonChange = new JsonArray();
        if (thHandler == null)
        {
            threadSave(journal);
            return;
        }

        if (!thHandler.IsRunning)
        {
            thHandler.Start(600000);
        }

        Interlocked.Increment(ref pendingSaves);
        thHandler.PushHandler(
            state =>
            {
                try
                {
                    threadSave(state);
                }
                finally
                {
                    Interlocked.Decrement(ref pendingSaves);
                }
            },
            journal);
    }

    /// <summary>Waits until the writer has nothing left to do; false when it is still busy after the time-out.</summary>
    public bool WaitForWriter(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref pendingSaves) > 0)
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            Thread.Sleep(5);
        }

        return true;
    }

    private static int Version(JsonObject records, string key) => records.HasKey(key) ? records[key].AsInt : -1;

    /// <summary>Reads a records file with its keys in canonical form; unreadable or missing gives an empty tree.</summary>
    private static JsonObject LoadRecords(string path)
    {
        if (!File.Exists(path))
        {
            return new JsonObject();
        }

        try
        {
            if (BinaryJson.Load(path) is not JsonObject read)
            {
                throw new JsonFormatException("the record holds no object", 0);
            }

            var canonical = new JsonObject();
            foreach (var (key, node) in read.Members)
            {
                canonical[BundleKey.Canonical(key)] = node;
            }

            return canonical;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            EngineLog.Exception("reading " + Path.GetFileName(path), e);
            if (path == PathUtil.ForceFileListOutPath)
            {
                ForceFileList.CheckAgainNextStart("force.conf is damaged");
            }

            return new JsonObject();
        }
    }

    private void Journal(string key, int type, int version)
    {
        var entry = new JsonObject();
        entry["name"] = key;
        entry["type"] = type;
        entry["ver"] = version;
        jsonChange.Add(entry);
    }

    private void threadSave(object? state)
    {
        var journal = (JsonArray)state!;
        lock (wirteLock)
        {
            foreach (var change in journal.Children)
            {
                string key = change["name"].Value;
                switch (change["type"].AsInt)
                {
                    case TypeServerToLocal:
                        jsonServerSave.Remove(key);
                        jsonLocalSave[key] = change["ver"].AsInt;
                        break;
                    case TypeServerSet:
                        jsonServerSave[key] = change["ver"].AsInt;
                        break;
                    case TypeLocalForget:
                        jsonLocalSave.Remove(key);
                        break;
                }
            }

            try
            {
                // Local first: if only it lands, a moved entry is in both files, which reads as present.
                SaveFile(localPath, jsonLocalSave);
                SaveFile(serverPath, jsonServerSave);
            }
            catch (Exception e)
            {
                AppendErrorLog(e);
            }
        }
    }

    private void AppendErrorLog(Exception e)
    {
        EngineLog.Error("saving the version records failed, the previous records are kept: " + e.Message);
        try
        {
            File.AppendAllText(
                localPath + "_errLog",
                string.Format("时间:{0}\nab列表写入失败，已删除重新下载\nMessage:{1}\nStackTrace:{2}\n\n", DateTime.Now, e.Message, e.StackTrace));
        }
        catch (Exception)
        {
            // The error log is a courtesy; losing it must not stop the writer.
        }
    }
}
