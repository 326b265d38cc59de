using System.Collections;
using Client.Content.Resources;
using Client.Core;
using Engine.Assets;
using Engine.Device;

namespace Client.Content.Update;

/// <summary>
/// The expansion file as a source of bundles: its index is read once, then bundles load from their offsets,
/// synchronously or through a queue of at most 13 workers that combines callers of one key. A missing,
/// short or damaged file leaves the index empty after one error line, and every lookup says "no bundle".
/// The bundle locator reaches it through <see cref="ObbManager.Singleton"/>. Main thread only.
/// </summary>
public sealed class ExpansionFile : IExpansionFile
{
    public const int MaxWorkers = 13;

    private readonly Dictionary<string, Action<string, Bundle?>?> loadingMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResPriority> loadingPriMap = new(StringComparer.Ordinal);
    private readonly Queue<string> toLoadList = new();
    private Dictionary<string, ExpansionIndex.Entry> obbMap = new(StringComparer.Ordinal);
    private readonly Func<string?> locate;
    private int nowCoroutineNum;
    private bool inited;

    /// <param name="obbFilePath">The file; null or "none" when the device has none (external storage not mounted, another platform).</param>
    public ExpansionFile(string? obbFilePath)
        : this(() => obbFilePath)
    {
    }

    /// <param name="locate">Finds the file when the index is first read; null or "none" when the device has none.</param>
    public ExpansionFile(Func<string?> locate) => this.locate = locate;

    /// <summary>The file, once located; "none" before that and when the device has none.</summary>
    public string obbFilePath { get; private set; } = ExpansionFileLocation.None;

    /// <summary>Entries of the index (reading it first).</summary>
    public int Count
    {
        get
        {
            initObb();
            return obbMap.Count;
        }
    }

    /// <summary>Makes the file the locator's expansion file.</summary>
    public static ExpansionFile Install(string? obbFilePath)
    {
        var file = new ExpansionFile(obbFilePath);
        ObbManager.Singleton = file;
        return file;
    }

    public int GetVersion(string withFolderResName)
    {
        initObb();
        return obbMap.TryGetValue(ExpansionIndex.KeyOf(withFolderResName), out var entry) ? entry.version : -1;
    }

    public Bundle? LoadAssetBundle(string resName, int version)
    {
        initObb();
        return obbMap.TryGetValue(keyOf(resName), out var entry) && entry.version >= version ? BundleHost.Open(obbFilePath, entry.offset) : null;
    }

    public void LoadAssetBundle(string resName, int version, Action<string, Bundle?>? onCmp) =>
        SafeCall.Each(onCmp, resName, LoadAssetBundle(resName, version));

    public void LoadAssetBundleAsync(string resName, int version, Action<string, Bundle?>? onCmp, ResPriority priority)
    {
        initObb();
        string key = keyOf(resName);
        int indexed = obbMap.TryGetValue(key, out var entry) ? entry.version : -1;
        if (priority == ResPriority.Sync || indexed < version)
        {
            loadingMap.Remove(key, out var waiting);
            loadingPriMap.Remove(key);
            LoadAssetBundle(resName, version, waiting + onCmp);
            return;
        }

        if (loadingMap.TryGetValue(key, out var queued))
        {
            loadingMap[key] = queued + onCmp;
            if (loadingPriMap.ContainsKey(key))
            {
                loadingPriMap[key] = priority;
            }

            return;
        }

        toLoadList.Enqueue(resName);
        loadingMap[key] = onCmp;
        loadingPriMap[key] = priority;
        if (nowCoroutineNum < MaxWorkers && nowCoroutineNum < toLoadList.Count)
        {
            nowCoroutineNum++;
            ResourceRunner.StartWorker(worker());
        }
    }

    private string keyOf(string resName) =>
        ExpansionIndex.KeyOf(PathUtil.IsLanguageVariant(resName) ? PathUtil.resLanguage + "/" + resName : resName);

    private void initObb()
    {
        if (inited)
        {
            return;
        }

        inited = true;
        try
        {
            obbFilePath = locate() ?? ExpansionFileLocation.None;
            Debuger.Wrn("obbFilePath:" + obbFilePath);
            if (!File.Exists(obbFilePath))
            {
                Debuger.Err("obb file not exist");
                return;
            }

            using var stream = File.OpenRead(obbFilePath);
            if (stream.Length < 4)
            {
                Debuger.Err("obb文件异常，stream.Length < intLength");
                return;
            }

            var head = new byte[4];
            stream.ReadExactly(head);
            int at = 0;
            int length = XBuffer.ReadInt(head, ref at);
            if (length < 4 || stream.Length < length)
            {
                Debuger.Err("obb文件异常，stream.Length < length");
                return;
            }

            var header = new byte[length];
            stream.Position = 0;
            stream.ReadExactly(header);
            obbMap = ExpansionIndex.Read(header, stream.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JavaCallException)
        {
            Debuger.Err(e.Message, e.StackTrace);
            obbMap = new Dictionary<string, ExpansionIndex.Entry>(StringComparer.Ordinal);
        }
    }

    private IEnumerator worker()
    {
        while (toLoadList.Count > 0)
        {
            var load = loadTask(toLoadList.Dequeue());
            while (load.MoveNext())
            {
                yield return load.Current;
            }
        }

        nowCoroutineNum--;
    }

    private IEnumerator loadTask(string resName)
    {
        string key = keyOf(resName);
        Bundle? bundle = null;
        if (obbMap.TryGetValue(key, out var entry))
        {
            var priority = loadingPriMap.Remove(key, out var stored) ? stored : ResPriority.Async;
            var operation = BundleHost.OpenAsync(obbFilePath, entry.offset, priority);
            while (operation is { IsDone: false })
            {
                yield return null;
            }

            bundle = operation?.Bundle;
        }

        if (loadingMap.Remove(key, out var callbacks))
        {
            if (callbacks == null)
            {
                EngineLog.Error("ObbManager加载ab文件，怎么可能没有回调：" + key);
            }

            SafeCall.Each(callbacks, resName, bundle);
        }
    }
}
