namespace Engine.Assets;

/// <summary>
/// Opens bundles and runs asynchronous loads. All public calls belong to the main thread; the frame
/// calls <see cref="Update"/> once per frame to complete the loads the worker has finished.
/// A file (path and offset) that is open or opening is never opened a second time: requests share it.
/// </summary>
public sealed class BundleSystem : IDisposable
{
    private static readonly Lazy<BundleSystem> DefaultSystem = new(() => new BundleSystem());

    private readonly LoadScheduler scheduler;
    private readonly Dictionary<string, BundleLoadOperation> byKey = new();

    /// <param name="backgroundWorker">
    /// False leaves loads waiting until <see cref="RunWaitingLoads"/> runs them, which headless tests use
    /// to control the order exactly.
    /// </param>
    public BundleSystem(bool backgroundWorker = true, AssetDecoders? decoders = null)
    {
        scheduler = new LoadScheduler(backgroundWorker);
        Decoders = decoders ?? new AssetDecoders();
    }

    /// <summary>The engine's own instance, pumped by the frame.</summary>
    public static BundleSystem Default => DefaultSystem.Value;

    public AssetDecoders Decoders { get; }

    /// <summary>Loads queued and not yet begun.</summary>
    public int WaitingLoads => scheduler.WaitingCount;

    /// <summary>Opens the bundle that starts at <paramref name="offset"/> in a file, or gives the one already open there.</summary>
    /// <exception cref="BundleLoadException">The file is missing, foreign, truncated or damaged.</exception>
    public Bundle LoadFromFile(string path, long offset = 0)
    {
        var operation = Request(path, offset, 0);
        Complete(operation);
        return operation.Bundle ?? throw operation.Failure!;
    }

    /// <summary>Opens a bundle held in memory. The array must not change afterwards.</summary>
    /// <exception cref="BundleLoadException">The bytes are foreign, truncated or damaged.</exception>
    public Bundle LoadFromMemory(byte[] data, string name = "(memory)")
    {
        var operation = MemoryRequest(data, name, 0);
        Complete(operation);
        return operation.Bundle ?? throw operation.Failure!;
    }

    public BundleLoadOperation LoadFromFileAsync(string path, long offset = 0, int priority = 0)
    {
        var operation = Request(path, offset, priority);
        if (!operation.IsDone && priority > operation.Priority)
        {
            operation.Priority = priority;
        }

        return operation;
    }

    public BundleLoadOperation LoadFromMemoryAsync(byte[] data, string name = "(memory)", int priority = 0) => MemoryRequest(data, name, priority);

    /// <summary>Completes, on the calling (main) thread, every load whose work has finished.</summary>
    public void Update() => scheduler.CompleteFinished();

    /// <summary>Runs waiting loads on the calling thread, highest priority first; they complete at the next <see cref="Update"/>.</summary>
    public int RunWaitingLoads(int max = int.MaxValue) => scheduler.RunWaiting(max);

    public void Dispose() => scheduler.Dispose();

    internal AssetLoadOperation QueueAssetLoad(Bundle bundle, Func<BundleEntry, bool>? match, int priority)
    {
        var operation = new AssetLoadOperation(bundle, scheduler, match, priority);
        scheduler.Enqueue(operation);
        return operation;
    }

    internal void OnOpenFinished(BundleLoadOperation operation)
    {
        if (operation.Bundle == null && operation.Key != null && byKey.TryGetValue(operation.Key, out var current) && current == operation)
        {
            // A failed open is not remembered: the next request tries the file again.
            byKey.Remove(operation.Key);
        }
    }

    internal void OnUnloaded(Bundle bundle)
    {
        if (bundle.Key != null && byKey.TryGetValue(bundle.Key, out var current) && current.Bundle == bundle)
        {
            byKey.Remove(bundle.Key);
        }
    }

    private static string Describe(string path, long offset) => offset == 0 ? path : $"{path} at offset {offset}";

    private BundleLoadOperation Request(string path, long offset, int priority)
    {
        ArgumentNullException.ThrowIfNull(path);
        string source = Describe(path, offset);
        string key;
        try
        {
            key = Path.GetFullPath(path) + "|" + offset;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return FailedOperation(source, e.Message, priority);
        }

        if (byKey.TryGetValue(key, out var shared))
        {
            return shared;
        }

        var operation = new BundleLoadOperation(this, scheduler, source, key, path, offset, null, priority);
        byKey[key] = operation;
        scheduler.Enqueue(operation);
        return operation;
    }

    private BundleLoadOperation MemoryRequest(byte[] data, string name, int priority)
    {
        ArgumentNullException.ThrowIfNull(data);
        var operation = new BundleLoadOperation(this, scheduler, name, null, null, 0, data, priority);
        scheduler.Enqueue(operation);
        return operation;
    }

    private BundleLoadOperation FailedOperation(string source, string reason, int priority)
    {
        var operation = new BundleLoadOperation(this, scheduler, source, null, null, 0, null, priority, reason);
        scheduler.Enqueue(operation);
        return operation;
    }

    private void Complete(LoadOperation operation)
    {
        if (!operation.IsDone)
        {
            scheduler.RunNow(operation);
            operation.Finish();
        }
    }
}
