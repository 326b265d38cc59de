/*
 * Loads assets inside already opened bundles, so that a later fetch from the bundle finds them
 * ready. A Sync request runs straight through and calls back before returning. Other requests
 * become pooled entries in a shared queue, which worker coroutines drain one entry at a time,
 * yielding until each engine load is done. The worker count and the queue length together decide
 * whether a new request starts another worker.
 */
using System.Collections;
using Client.Core;
using Engine.Assets;
using Engine.Render;

namespace Client.Content.Resources;

/// <summary>
/// Makes assets of loaded bundles ready, at once or through a first-in first-out queue served by at most
/// <see cref="MaxWorkers"/> workers on the task runner. Callbacks get only the asset name and type: callers
/// take the asset afterwards from its bundle.
/// </summary>
public sealed class AssetLoader
{
    public const int MaxWorkers = 13;

    /// <summary>One queued asset load; pooled.</summary>
    public sealed class AssetInfo : IClassCache
    {
        public string depName = string.Empty;
        public Bundle? ab;
        public Type? type;
        public ResPriority priority;
        public Action<string, Type?>? callBack;

        /// <summary>
        /// Drops the references so that an idle pooled entry keeps no bundle or callback alive;
        /// priority stays, since each enqueue overwrites it.
        /// </summary>
        public override void FakeDtr()
        {
            callBack = null;
            ab = null;
            type = null;
            depName = string.Empty;
        }
    }

    private static AssetLoader? instance;

    private readonly Queue<AssetInfo> toLoadList = new();

    public static AssetLoader Singleton => instance ??= new AssetLoader();

    public int nowCoroutineNum { get; private set; }

    public int WaitingCount => toLoadList.Count;

    public void LoadAsset(Bundle? ab, string depName, Type? type, Action<string, Type?>? onCmp)
    {
        // Without a callback nothing is loaded; the worker drops such queued entries in the same
        // way.
        if (onCmp == null)
        {
            return;
        }

        // A null or unloaded bundle skips the load, yet the callback still runs, so being called
        // back does not prove the asset exists.
        if (ab is { IsLoaded: true })
        {
            var stored = AssetTypes.Stored(type);
            _ = stored == null ? ab.LoadAsset(depName) : ab.LoadAsset(depName, stored);
        }

        SafeCall.Each(onCmp, depName, type);
    }

    public void LoadAssetAsync(Bundle? ab, string depName, Type? type, Action<string, Type?>? onCmp, ResPriority priority)
    {
        if (priority == ResPriority.Sync)
        {
            LoadAsset(ab, depName, type, onCmp);
            return;
        }

        var info = ClassCacheManager.New<AssetInfo>(null);
        info.ab = ab;
        info.depName = depName;
        info.type = type;
        info.priority = priority;
        info.callBack = onCmp;
        toLoadList.Enqueue(info);
        // With 0 workers and 1 entry, 0 < 1 starts one; with 2 workers and 1 entry waiting, 2 < 1
        // fails and a running worker takes it later.
        if (nowCoroutineNum < MaxWorkers && nowCoroutineNum < toLoadList.Count)
        {
            ResourceRunner.StartWorker(worker());
        }
    }

    internal static void Reset() => instance = null;

    private IEnumerator worker()
    {
        // Counted here, in the iterator body, so the number rises when the runner first advances
        // the worker, not when worker() is called.
        nowCoroutineNum++;
        while (toLoadList.Count > 0)
        {
            var info = toLoadList.Dequeue();
            if (info.callBack == null)
            {
                Recycle(info);
                continue;
            }

            if (info.ab is { IsLoaded: true } bundle)
            {
                var stored = AssetTypes.Stored(info.type);
                int priority = (int)info.priority;
                // A Sprite request loads all the bundle's assets instead of depName alone; a null
                // type loads by name only.
                var operation = stored == null ? bundle.LoadAssetAsync(info.depName, priority)
                    : stored == typeof(Sprite) ? bundle.LoadAllAssetsAsync(priority)
                    : bundle.LoadAssetAsync(info.depName, stored, priority);
                while (!operation.IsDone)
                {
                    yield return null;
                }
            }

            // The callback must run before Recycle, which hands the entry and its fields back to
            // the pool.
            SafeCall.Each(info.callBack, info.depName, info.type);
            Recycle(info);
        }

        nowCoroutineNum--;
    }

    private static void Recycle(AssetInfo info)
    {
        AssetInfo? returned = info;
        ClassCacheManager.Delete(ref returned);
    }
}
