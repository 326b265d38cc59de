using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using Engine.Runtime;
using Engine.Storage;
using Engine.Web;

namespace Client.Content.Update;

/// <summary>
/// The process-wide HTTP fetch queue. Callers hand in a path with callbacks; at most <see cref="MaxCorNum"/>
/// workers on the task runner fetch queued paths, callers of the same path share one fetch, a fetch whose
/// progress stands still for <see cref="TimeOut"/> seconds is given up, and small bodies may be cached on disk.
/// Every clock here is real time: a paused game (time scale 0) must not freeze or stall the queue.
/// Main thread only.
/// </summary>
public sealed class WWWLoader
{
    public sealed class loadInfo : IClassCache
    {
        public Action<string, bool, byte[]?>? cmpCb;
        public Action<string, float, ulong>? updateCb;
        public string? version;
        public bool useCache;

        public override void FakeDtr()
        {
            cmpCb = null;
            updateCb = null;
        }
    }

    private const double PollSeconds = 0.1;
    private const double WorkerIdleSeconds = 30;

    private static readonly Lazy<WWWLoader> s_instance = new(() => new WWWLoader());

    private readonly Dictionary<string, string> cacheVersionMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, loadInfo> loadingMap = new(StringComparer.Ordinal);
    private readonly List<string> loadingList = new();
    private bool m_usecache;
    private string? explicitCachePath;
    private int nowCorNum;

    public static WWWLoader Singleton => s_instance.Value;

    public string listName { get; set; } = "98.98";

    public long MaxCacheFileSize { get; set; } = 1048576;

    public long MaxCacheDiskSize { get; set; } = 10485760;

    public int MaxCorNum { get; set; } = 20;

    public float TimeOut { get; set; } = 5;

    /// <summary>The cache folder; by default "98/" in the persistent data folder.</summary>
    public string cachePath
    {
        get => explicitCachePath ?? PathUtil.DataFolder + "/98/";
        set => explicitCachePath = value;
    }

    /// <summary>Workers running now.</summary>
    public int RunningWorkers => nowCorNum;

    /// <summary>Paths waiting for a worker.</summary>
    public int QueuedCount => loadingList.Count;

    public bool UseCache
    {
        get => m_usecache;
        set
        {
            m_usecache = value;
            if (value)
                initCache();
        }
    }

    /// <summary>
    /// Queues a fetch of <paramref name="path"/>; <paramref name="callback"/> runs exactly once with the body or
    /// with failure. A path already queued or running takes the new callbacks into its fetch.
    /// </summary>
    public void Download(string path, Action<string, bool, byte[]?>? callback, Action<string, float, ulong>? onUpdate,
        string? version, bool fromCache, bool priority)
    {
        path ??= string.Empty;
        initCache();
        if (loadingMap.TryGetValue(path, out var queued))
        {
            queued.cmpCb += callback;
            queued.updateCb += onUpdate;
            if (queued.version != version)
                Debuger.Err("已经有不同同版本号的www在加载了", queued.version);
            return;
        }

        var info = ClassCacheManager.New<loadInfo>(null);
        info.cmpCb = callback;
        info.updateCb = onUpdate;
        info.version = version;
        info.useCache = fromCache;
        loadingMap[path] = info;
        if (priority)
            loadingList.Insert(0, path);
        else
            loadingList.Add(path);

        if (nowCorNum < MaxCorNum && nowCorNum < loadingList.Count)
            startWorker();
    }

    /// <summary>Short form for the script: bytes on success, null on failure, never cached.</summary>
    public void DownLoad(string path, Action<byte[]?>? callback)
    {
        string version = TimeUtils.currentMilliseconds(false, false).ToString(CultureInfo.InvariantCulture);
        Download(path, (_, success, bytes) => callback?.Invoke(success ? bytes : null), null, version, false, false);
    }

    public void ClearCache()
    {
        initCache();
        string list = cachePath + listName;
        tryDelete(list);
        foreach (var key in cacheVersionMap.Keys)
            tryDelete(cacheFile(key));
        cacheVersionMap.Clear();
    }

    public void clearCaheToMaxDiskSize() => ClearCache();

    public void initCache()
    {
        try
        {
            Directory.CreateDirectory(cachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("WWWLoader cache folder", e.Message);
            return;
        }
        string list = cachePath + listName;
        if (cacheVersionMap.Count > 0 || !File.Exists(list))
            return;
        try
        {
            foreach (var entry in JsonNode.Parse(File.ReadAllText(list)).Children)
            {
                if (entry.HasKey("name"))
                    cacheVersionMap[entry["name"].Value] = entry["ver"].Value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            // A damaged list only costs the cached copies; they are fetched again.
            Debuger.Err("WWWLoader cache list", e.Message);
            cacheVersionMap.Clear();
        }
    }

    public void saveCacheList()
    {
        if (cacheVersionMap.Count == 0)
            return;
        var list = new JsonArray();
        foreach (var (name, ver) in cacheVersionMap)
        {
            var entry = new JsonObject();
            entry["name"] = name;
            entry["ver"] = ver;
            list.Add(entry);
        }
        try
        {
            AtomicFile.WriteAllText(cachePath + listName, list.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("WWWLoader cache 写文件失败", e.Message);
        }
        long most = MaxCacheFileSize > 0 ? MaxCacheDiskSize / MaxCacheFileSize : 0;
        if (cacheVersionMap.Count > most)
            ClearCache();
    }

    /// <summary>Forgets every queued fetch and worker; for tests that start a new player.</summary>
    internal void ResetForTests()
    {
        loadingMap.Clear();
        loadingList.Clear();
        cacheVersionMap.Clear();
        nowCorNum = 0;
        m_usecache = false;
        explicitCachePath = null;
        MaxCorNum = 20;
        TimeOut = 5;
        MaxCacheFileSize = 1048576;
        MaxCacheDiskSize = 10485760;
    }

    /// <summary>The cached copy of a URL. The name is a digest of the whole path, so two URLs ending alike never share one.</summary>
    internal string cacheFile(string path) =>
        cachePath + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(path)), 0, 16).ToLowerInvariant();

    private void startWorker()
    {
        var runner = CoroutineManager.Singleton;
        if (runner == null)
        {
            EngineLog.Error("WWWLoader: no task runner to fetch on");
            return;
        }
        nowCorNum++;
        if (runner.startCoroutine(loadQueue()) < 0)
        {
            nowCorNum--;
            EngineLog.Error("WWWLoader: the task runner is not active");
        }
    }

    private static double now() => Player.Current.Time.RealSeconds;

    private IEnumerator loadQueue()
    {
        // Counted when started; the first look at the queue waits a frame so a burst of requests made in
        // one frame is spread over several workers.
        double idle = 0;
        yield return null;
        while (true)
        {
            if (loadingList.Count > 0)
            {
                idle = 0;
                string path = loadingList[0];
                loadingList.RemoveAt(0);
                var fetch = loadwww(path);
                while (fetch.MoveNext())
                    yield return fetch.Current;
                continue;
            }
            idle += Player.Current.Time.RealDelta;
            if (idle >= WorkerIdleSeconds)
            {
                nowCorNum--;
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator loadwww(string path)
    {
        Debuger.Log("www download:" + path);
        string fileName = lastComponent(path);
        if (!loadingMap.TryGetValue(path, out var info))
            yield break;

        string serverUrl = string.IsNullOrEmpty(info.version) ? path : path + "?" + info.version;
        bool fromCache = false;
        HttpFetch www;
        // The name's digest only when the cache is asked: its first use loads the crypto library, milliseconds a start would wait on.
        string? cached = info.useCache && m_usecache && cacheVersionMap.TryGetValue(path, out var stored)
            && stored == (info.version ?? string.Empty) ? cacheFile(path) : null;
        if (cached != null && File.Exists(cached))
        {
            string url = new Uri(Path.GetFullPath(cached)).AbsoluteUri;
            www = HttpFetch.Get(url);
            fromCache = true;
            Debuger.Log("从缓存读取 ", url);
        }
        else
        {
            www = HttpFetch.Get(serverUrl);
        }

        yield return pollWait(www);
        float lastProgress = 0;
        double stallClock = now();
        while (true)
        {
            bool done = www.IsDone;
            float progress = www.Progress;
            if (done || !approximately(progress, lastProgress))
            {
                lastProgress = progress;
                stallClock = now();
            }

            if (now() - stallClock > TimeOut)
            {
                Debuger.Err("自定义超时>", TimeOut, path);
                loadingMap.Remove(path);
                complete(info, path, false, null);
                www.Dispose();
                release(info);
                yield break;
            }

            progressOf(info, path, progress);
            string? error = done ? www.Error : null;
            if (error == null)
            {
                if (!done)
                {
                    yield return pollWait(www);
                    continue;
                }
                progressOf(info, path, 1);
                loadingMap.Remove(path);
                var body = www.Bytes ?? Array.Empty<byte>();
                complete(info, path, true, body);
                if (m_usecache && !fromCache && info.useCache && body.Length <= MaxCacheFileSize)
                {
                    var write = writeCache(path, info.version, body);
                    while (write.MoveNext())
                        yield return write.Current;
                }
                yield return null;
                release(info);
                yield break;
            }

            if (!fromCache)
            {
                loadingMap.Remove(path);
                Debuger.Err(error);
                Debuger.Err(path);
                complete(info, path, false, null);
                release(info);
                yield break;
            }

            Debuger.Err("cache 转从服务器拉", fileName, error);
            fromCache = false;
            www = HttpFetch.Get(serverUrl);
            tryDelete(cached!);
        }
    }

    // The poll interval paces the progress reports; a fetch that ends sooner is taken up on the next frame.
    private static IEnumerator pollWait(HttpFetch www)
    {
        double until = now() + PollSeconds;
        do
        {
            yield return null;
        }
        while (!www.IsDone && now() < until);
    }

    /// <summary>
    /// Stores a body so that the record names a version only once its whole file is in place: the old
    /// record goes first, the file is written beside and renamed over, then the new record is saved.
    /// </summary>
    private IEnumerator writeCache(string path, string? version, byte[] body)
    {
        if (cacheVersionMap.Remove(path))
            saveCacheList();
        string file = cacheFile(path);
        Task write;
        try
        {
            write = Task.Run(() => AtomicFile.WriteAllBytes(file, body));
        }
        catch (Exception e)
        {
            Debuger.Err("WWWLoader 写文件失败 " + e.Message);
            yield break;
        }
        while (!write.IsCompleted)
            yield return null;
        if (write.Exception is { } failed)
        {
            Debuger.Err("WWWLoader 写文件失败 " + failed.GetBaseException().Message);
            yield break;
        }
        cacheVersionMap[path] = version ?? string.Empty;
        saveCacheList();
    }

    private static void complete(loadInfo info, string path, bool success, byte[]? body)
    {
        var callback = info.cmpCb;
        if (callback == null)
            return;
        foreach (var one in callback.GetInvocationList())
        {
            try
            {
                ((Action<string, bool, byte[]?>)one)(path, success, body);
            }
            catch (Exception e)
            {
                Debuger.Err(e.Message, e.StackTrace);
            }
        }
    }

    private static void progressOf(loadInfo info, string path, float progress)
    {
        var callback = info.updateCb;
        if (callback == null)
            return;
        foreach (var one in callback.GetInvocationList())
        {
            try
            {
                ((Action<string, float, ulong>)one)(path, progress, 0);
            }
            catch (Exception e)
            {
                Debuger.Err(e.Message, e.StackTrace);
            }
        }
    }

    private static void release(loadInfo info)
    {
        loadInfo? pooled = info;
        ClassCacheManager.Delete(ref pooled);
    }

    private static bool approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8);

    private static string lastComponent(string path)
    {
        string bare = path;
        int query = bare.IndexOf('?');
        if (query >= 0)
            bare = bare[..query];
        int slash = bare.LastIndexOf('/');
        return slash >= 0 ? bare[(slash + 1)..] : bare;
    }

    private static void tryDelete(string file)
    {
        try
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("WWWLoader delete", e.Message);
        }
    }
}
