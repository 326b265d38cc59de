using System.Collections;
using System.Globalization;
using Client.Core;
using Engine.Assets;
using Engine.Runtime;
using Engine.Storage;
using Engine.Web;

namespace Client.Content.Resources;

/// <summary>
/// Fetches single bundles from the resource server into the background folder. Requests for one key merge;
/// one queue with an urgent end feeds at most <see cref="MaxCoroutineNum"/> workers that live for the
/// process; bodies are written on one worker thread, each write with its own completion, into a temporary
/// file renamed over the target. Everything but the write runs on the main thread.
/// </summary>
public class ABDownLoader
{
    /// <summary>One queued download.</summary>
    public readonly record struct LoadInfo(string? folder, string resName, int version);

    /// <summary>The merged callbacks of one download key.</summary>
    public sealed class LoaderCb
    {
        public Action<string, string?>? successCb;
        public Action<string, string?, Bundle?>? failedCb;
    }

    /// <summary>One write job for the writer thread; it carries its own completion.</summary>
    public sealed class SaveInfo
    {
        public SaveInfo(byte[] data, string? res, string? folder)
        {
            this.data = data;
            this.res = res;
            this.folder = folder;
        }

        public byte[] data { get; }

        public string? res { get; }

        public string? folder { get; }

        /// <summary>Set under the downloader's write lock once the write has ended.</summary>
        public WirteInfo? result { get; internal set; }
    }

    /// <summary>The result of a write: whether it succeeded and whether the result has been taken.</summary>
    public sealed class WirteInfo
    {
        public bool deal;
        public bool result;
    }

    /// <summary>The most workers ever started.</summary>
    public static int MaxCoroutineNum = 5;

    private static ABDownLoader? instance;

    private readonly object wirteLock = new();
    private readonly ThreadHandler thHandler = new(10);
    private readonly Dictionary<string, byte[]> writingMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WirteInfo> wroteMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoaderCb> loadingMap = new(StringComparer.Ordinal);
    private readonly List<LoadInfo> toLoadList = new();
    private List<string> serverUrlList = new();

    public static ABDownLoader Singleton => instance ??= new ABDownLoader();

    /// <summary>Called with the download key after every successful write; the locator moves the key's version to local.</summary>
    public Action<string>? OnWriteComplete;

    /// <summary>Writes on the writer thread when true, on the main thread when false.</summary>
    public bool WriteFileInBackThread = true;

    /// <summary>A request fails when nothing arrives from the server for this long.</summary>
    public TimeSpan RequestTimeout = HttpFetchOptions.DefaultTimeout;

    /// <summary>Workers started so far; it never falls.</summary>
    public int nowCoroutineNum { get; private set; }

    /// <summary>The switch; the plain setter changes only the flag.</summary>
    public bool downloadEnable { get; set; }

    public bool IsFree => writingMap.Count == 0 && loadingMap.Count == 0 && toLoadList.Count == 0;

    /// <summary>Entries queued and not yet taken by a worker, head first.</summary>
    public IReadOnlyList<LoadInfo> Queue => toLoadList;

    public void SetDownLoadServers(List<string> list) => serverUrlList = list ?? new List<string>();

    public virtual string getDownloadUrl()
    {
        if (serverUrlList.Count > 0 && serverUrlList[0] is { } url)
        {
            return url;
        }

        EngineLog.Error("No download address getDownloadUrl > ABDownloader");
        return string.Empty;
    }

    /// <summary>The write result recorded under a file name or stem, or null.</summary>
    public WirteInfo? GetWriteResult(string name)
    {
        lock (wirteLock)
        {
            return wroteMap.TryGetValue(name, out var info) ? new WirteInfo { deal = info.deal, result = info.result } : null;
        }
    }

    public void Load(string resName, string? folder, Action<string, string?>? onSuccess, Action<string, string?, Bundle?>? onFailed, int version, bool important)
    {
        if (!downloadEnable)
        {
            SafeCall.Each(onFailed, resName, folder, (Bundle?)null);
            onSuccess = null;
            onFailed = null;
        }

        string key = KeyOf(folder, resName);
        if (loadingMap.TryGetValue(key, out var waiting))
        {
            waiting.failedCb += onFailed;
            waiting.successCb += onSuccess;
            return;
        }

        loadingMap[key] = new LoaderCb { successCb = onSuccess, failedCb = onFailed };
        var info = new LoadInfo(folder, resName, version);
        if (important)
        {
            toLoadList.Insert(0, info);
        }
        else
        {
            toLoadList.Add(info);
        }

        if (nowCoroutineNum < MaxCoroutineNum)
        {
            ResourceRunner.StartWorker(worker());
        }
    }

    public void SetDownloadEnable(bool value)
    {
        EngineLog.Info("资源下载开关>" + (value ? "True" : "False"));
        downloadEnable = value;
        if (value)
        {
            return;
        }

        // A failure callback may ask again; walk a copy and clear each entry before calling it.
        foreach (var (key, callbacks) in loadingMap.ToArray())
        {
            int slash = key.IndexOf('/');
            string name = slash >= 0 ? key[(slash + 1)..] : key;
            string? folder = slash >= 0 ? key[..slash] : null;
            var failed = callbacks.failedCb;
            callbacks.failedCb = null;
            callbacks.successCb = null;
            SafeCall.Each(failed, name, folder, (Bundle?)null);
        }
    }

    public void ClearAll()
    {
        SetDownloadEnable(false);
        writingMap.Clear();
        toLoadList.Clear();
        loadingMap.Clear();
    }

    internal static void Reset()
    {
        instance?.thHandler.Stop();
        instance = null;
        MaxCoroutineNum = 5;
    }

    private static string KeyOf(string? folder, string resName) => string.IsNullOrEmpty(folder) ? resName : folder + "/" + resName;

    private IEnumerator worker()
    {
        nowCoroutineNum++;
        while (true)
        {
            while (downloadEnable && toLoadList.Count > 0)
            {
                var info = toLoadList[0];
                toLoadList.RemoveAt(0);
                if (writingMap.ContainsKey(KeyOf(info.folder, info.resName)))
                {
                    continue;
                }

                yield return download(info);
            }

            yield return Wait.Seconds(1);
        }
    }

    private IEnumerator download(LoadInfo info)
    {
        string key = KeyOf(info.folder, info.resName);
        string? target = PathUtil.GetBackABPath(key);
        if (target == null)
        {
            // The checked join refused the name (and logged why): nothing is fetched or written.
            if (loadingMap.Remove(key, out var refused))
            {
                SafeCall.Each(refused.failedCb, info.resName, info.folder, (Bundle?)null);
            }

            yield return null;
            yield break;
        }

        string url = PathUtil.GetServerPath(getDownloadUrl(), key) + "?" + info.version.ToString(CultureInfo.InvariantCulture);
        var fetch = HttpFetch.Get(url, new HttpFetchOptions { Timeout = RequestTimeout });
        while (!fetch.IsDone)
        {
            yield return null;
        }

        if (fetch.Error is { } error || fetch.Bytes is null)
        {
            EngineLog.Error("ABDownLoader " + (fetch.Error ?? "no body") + " url:" + url);
            if (loadingMap.Remove(key, out var failed))
            {
                SafeCall.Each(failed.failedCb, info.resName, info.folder, (Bundle?)null);
            }

            fetch.Dispose();
            yield return null;
            yield break;
        }

        byte[] bytes = fetch.Bytes;
        while (writingMap.ContainsKey(key))
        {
            yield return Wait.RealSeconds(0.1);
        }

        writingMap[key] = bytes;
        var job = writeToDisk(target, info.folder, bytes);
        while (!IsWritten(job))
        {
            yield return Wait.RealSeconds(0.1);
        }

        WirteInfo result;
        lock (wirteLock)
        {
            result = job.result!;
            result.deal = true;
        }

        writingMap.Remove(key);
        var callbacks = loadingMap.Remove(key, out var found) ? found : new LoaderCb();
        if (result.result)
        {
            SafeCall.Each(OnWriteComplete, key);
            SafeCall.Each(callbacks.successCb, info.resName, info.folder);
        }
        else
        {
            SafeCall.Each(callbacks.failedCb, info.resName, info.folder, FromBytes(bytes, key));
            if (IsFree)
            {
                SafeCall.Each(ResourceHooks.TipWriteFileError, "ABDownLoader", (Action)(() => { }), (Action)(() => { }));
            }
        }

        fetch.Dispose();
        yield return null;
    }

    private bool IsWritten(SaveInfo job)
    {
        lock (wirteLock)
        {
            return job.result != null;
        }
    }

    private static Bundle? FromBytes(byte[] bytes, string key)
    {
        try
        {
            return BundleHost.System.LoadFromMemory(bytes, key);
        }
        catch (BundleLoadException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    private SaveInfo writeToDisk(string target, string? folder, byte[] data)
    {
        if (!thHandler.IsRunning)
        {
            thHandler.Start(600000);
        }

        var job = new SaveInfo(data, target, folder);
        if (WriteFileInBackThread)
        {
            thHandler.PushHandler(threadSave, job);
        }
        else
        {
            threadSave(job);
        }

        return job;
    }

    private void threadSave(object? obj)
    {
        if (obj is SaveInfo job)
        {
            save(job);
        }
    }

    private void save(SaveInfo job)
    {
        lock (wirteLock)
        {
            bool ok = false;
            string fileName = string.Empty;
            string stem = string.Empty;
            try
            {
                if (job.res != null)
                {
                    fileName = Path.GetFileName(job.res);
                    stem = Path.GetFileNameWithoutExtension(job.res);
                    if (!string.IsNullOrEmpty(job.folder))
                    {
                        fileName = job.folder + "/" + fileName;
                        stem = job.folder + "/" + stem;
                    }

                    AtomicFile.WriteAllBytes(job.res, job.data);
                    ok = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("ABDownLoader write failed: " + fileName + ": " + e.Message);
            }

            if (fileName.Length > 0)
            {
                Record(fileName, ok);
                Record(stem, ok);
            }

            job.result = new WirteInfo { result = ok };
        }
    }

    private void Record(string name, bool ok)
    {
        if (!wroteMap.TryGetValue(name, out var info))
        {
            info = new WirteInfo();
            wroteMap[name] = info;
        }

        info.deal = false;
        info.result = ok;
    }
}
