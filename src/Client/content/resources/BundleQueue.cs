using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>
/// Merged, queued bundle loads with at most <see cref="MaxWorkers"/> running at once. Requests for a
/// waiting key share its load; a Sync request takes the waiting callbacks and answers at once. Workers
/// follow the engine's load completions on the main thread, so no task runner is needed.
/// </summary>
public abstract class BundleQueue
{
    public const int MaxWorkers = 13;

    private readonly Dictionary<string, Action<string, Bundle?>?> loadingMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResPriority> loadingPriMap = new(StringComparer.Ordinal);
    private readonly Queue<(string Name, string Key)> toLoadList = new();

    /// <summary>Workers running now.</summary>
    public int nowCoroutineNum { get; private set; }

    /// <summary>Names queued and not yet taken by a worker.</summary>
    public int WaitingCount => toLoadList.Count;

    public void LoadAssetBundleAsync(string resName, Action<string, Bundle?>? onCmp, ResPriority priority)
    {
        EnsureReady();
        string key = KeyOf(resName);
        if (priority == ResPriority.Sync || AnswersAtOnce(key))
        {
            if (loadingMap.Remove(key, out var waiting))
            {
                onCmp += waiting;
            }

            var bundle = AnswersAtOnce(key) ? null : LoadNow(resName, key);
            Deliver(onCmp, resName, bundle);
            return;
        }

        if (loadingMap.TryGetValue(key, out var callbacks))
        {
            loadingMap[key] = callbacks + onCmp;
            if (loadingPriMap.ContainsKey(key))
            {
                loadingPriMap[key] = priority;
            }

            return;
        }

        toLoadList.Enqueue((resName, key));
        loadingMap[key] = onCmp;
        loadingPriMap[key] = priority;
        if (nowCoroutineNum < MaxWorkers && nowCoroutineNum < toLoadList.Count)
        {
            nowCoroutineNum++;
            TakeNext();
        }
    }

    /// <summary>Makes sure the side tables this loader needs are read.</summary>
    protected virtual void EnsureReady()
    {
    }

    /// <summary>The key of the maps for a name.</summary>
    protected abstract string KeyOf(string resName);

    /// <summary>True when the key can only be answered with null, so no load is queued.</summary>
    protected virtual bool AnswersAtOnce(string key) => false;

    protected abstract Bundle? LoadNow(string resName, string key);

    /// <summary>Starts the engine's load; null when there is nothing to load.</summary>
    protected abstract BundleLoadOperation? StartLoad(string resName, string key, ResPriority priority);

    protected abstract string MissingCallbackText { get; }

    // A loop rather than recursion: a long run of names with nothing to load must not deepen the stack.
    private void TakeNext()
    {
        while (toLoadList.Count > 0)
        {
            var (name, key) = toLoadList.Dequeue();
            var priority = loadingPriMap.Remove(key, out var asked) ? asked : ResPriority.Async;
            var operation = AnswersAtOnce(key) ? null : StartLoad(name, key, priority);
            if (operation == null)
            {
                Answer(name, key, null);
                continue;
            }

            if (operation.IsDone)
            {
                Finish(name, key, operation);
                continue;
            }

            operation.Completed += done =>
            {
                Finish(name, key, (BundleLoadOperation)done);
                TakeNext();
            };
            return;
        }

        nowCoroutineNum--;
    }

    /// <summary>A load that failed on <paramref name="source"/>: another bundle to answer with, or null.</summary>
    protected virtual Bundle? Recover(string resName, string source) => null;

    private void Finish(string name, string key, BundleLoadOperation operation)
    {
        var bundle = operation.Bundle;
        if (bundle == null && operation.Error != null)
        {
            EngineLog.Error(operation.Error);
            bundle = Recover(name, operation.Source);
        }

        Answer(name, key, bundle);
    }

    private void Answer(string name, string key, Bundle? bundle, string? error = null)
    {
        if (error != null)
        {
            EngineLog.Error(error);
        }

        if (loadingMap.Remove(key, out var callbacks))
        {
            if (callbacks == null)
            {
                EngineLog.Error(MissingCallbackText + key);
            }
            else
            {
                Deliver(callbacks, name, bundle);
            }
        }
    }

    private static void Deliver(Action<string, Bundle?>? callbacks, string name, Bundle? bundle) => SafeCall.Each(callbacks, name, bundle);
}
