using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// An open bundle. Assets are decoded on first use and kept, so asking twice gives the same object.
/// Lookups may run on the load worker as well as the main thread, hence the lock around the cache.
/// </summary>
public sealed class Bundle
{
    private readonly object gate = new();
    private readonly BundleSystem system;
    private readonly BundleEntry[] entries;
    private ReadOnlyMemory<byte> payload;
    private object?[] decoded;
    private bool loaded = true;

    internal Bundle(BundleSystem system, string source, string? key, ReadOnlyMemory<byte> payload, BundleEntry[] entries)
    {
        this.system = system;
        Source = source;
        Key = key;
        this.payload = payload;
        this.entries = entries;
        Entries = Array.AsReadOnly(entries);
        decoded = new object?[entries.Length];
    }

    /// <summary>The file (with its offset when not 0) or the memory name it was opened from.</summary>
    public string Source { get; }

    /// <summary>Every entry in stored order.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    public bool IsLoaded
    {
        get
        {
            lock (gate)
            {
                return loaded;
            }
        }
    }

    internal string? Key { get; }

    public bool Contains(string name) => Array.FindIndex(entries, e => e.Name == name) >= 0;

    /// <summary>The first asset of that name, or null.</summary>
    public object? LoadAsset(string name) => Take(e => e.Name == name);

    /// <summary>The first asset of that name and kind, or null.</summary>
    public object? LoadAsset(string name, AssetKind kind) => Take(e => e.Name == name && e.Kind == kind);

    /// <summary>The first asset of that name whose kind decodes to <paramref name="type"/> (or a subtype), or null.</summary>
    public object? LoadAsset(string name, Type type) => Take(ByNameAndType(name, type));

    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset in stored order; entries that fail to decode are logged and left out.</summary>
    public IReadOnlyList<LoadedAsset> LoadAllAssets()
    {
        var result = new List<LoadedAsset>(entries.Length);
        for (int i = 0; i < entries.Length; i++)
        {
            var asset = Decode(i, out string? error);
            if (asset != null)
            {
                result.Add(asset);
            }
            else
            {
                Log.Error(error!);
            }
        }

        return result;
    }

    public AssetLoadOperation LoadAssetAsync(string name, int priority = 0) => system.QueueAssetLoad(this, e => e.Name == name, priority);

    public AssetLoadOperation LoadAssetAsync(string name, AssetKind kind, int priority = 0) =>
        system.QueueAssetLoad(this, e => e.Name == name && e.Kind == kind, priority);

    public AssetLoadOperation LoadAssetAsync(string name, Type type, int priority = 0) => system.QueueAssetLoad(this, ByNameAndType(name, type), priority);

    public AssetLoadOperation LoadAllAssetsAsync(int priority = 0) => system.QueueAssetLoad(this, null, priority);

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadLoadedObjects"/> every asset taken from it is
    /// disposed (when disposable) and becomes unusable; without, those assets stay valid on their own.
    /// The same file can be opened again afterwards. Loads still waiting on this bundle fail.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        object?[] taken;
        lock (gate)
        {
            if (!loaded)
            {
                return;
            }

            loaded = false;
            taken = decoded;
            decoded = Array.Empty<object?>();
            payload = ReadOnlyMemory<byte>.Empty;
        }

        system.OnUnloaded(this);
        if (!unloadLoadedObjects)
        {
            return;
        }

        foreach (var asset in taken)
        {
            if (asset is IDisposable disposable)
            {
                disposable.Dispose();
            }
        }
    }

    public override string ToString() => Source;

    internal LoadedAsset? Find(Func<BundleEntry, bool> match, out string? error)
    {
        error = null;
        if (!IsLoaded)
        {
            throw new InvalidOperationException($"bundle {Source} was unloaded");
        }

        int index = Array.FindIndex(entries, e => match(e));
        return index < 0 ? null : Decode(index, out error);
    }

    private object? Take(Func<BundleEntry, bool> match)
    {
        var asset = Find(match, out string? error);
        if (error != null)
        {
            Log.Error(error);
        }

        return asset?.Value;
    }

    private Func<BundleEntry, bool> ByNameAndType(string name, Type type)
    {
        var decoders = system.Decoders;
        return e => e.Name == name && decoders.ResultType(e.Kind) is { } result && type.IsAssignableFrom(result);
    }

    private LoadedAsset? Decode(int index, out string? error)
    {
        error = null;
        var entry = entries[index];
        lock (gate)
        {
            if (!loaded)
            {
                throw new InvalidOperationException($"bundle {Source} was unloaded");
            }

            if (decoded[index] is { } cached)
            {
                return new LoadedAsset(entry.Name, entry.Kind, cached);
            }

            var decode = system.Decoders.Find(entry.Kind);
            if (decode == null)
            {
                error = $"bundle {Source}: no decoder for {entry.Kind} asset {entry.Name}";
                return null;
            }

            try
            {
                var value = decode(new AssetSource(this, entry, payload.Slice(entry.Offset, entry.Length)));
                if (value == null)
                {
                    error = $"bundle {Source}: the decoder of {entry.Kind} gave nothing for {entry.Name}";
                    return null;
                }

                decoded[index] = value;
                return new LoadedAsset(entry.Name, entry.Kind, value);
            }
            catch (Exception e)
            {
                error = $"bundle {Source}: {entry.Kind} asset {entry.Name} cannot be decoded: {e.Message}";
                return null;
            }
        }
    }
}
