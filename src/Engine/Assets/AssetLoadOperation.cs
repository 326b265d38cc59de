namespace Engine.Assets;

/// <summary>An asynchronous asset load from an open bundle: one asset, or all of them.</summary>
public sealed class AssetLoadOperation : LoadOperation
{
    private readonly Bundle bundle;
    private readonly Func<BundleEntry, bool>? match;
    private LoadedAsset? found;
    private IReadOnlyList<LoadedAsset> all = Array.Empty<LoadedAsset>();

    internal AssetLoadOperation(Bundle bundle, LoadScheduler scheduler, Func<BundleEntry, bool>? match, int priority)
        : base(scheduler, priority)
    {
        this.bundle = bundle;
        this.match = match;
    }

    /// <summary>The asset asked for (the first of all assets for a load of all); null when there was none or it failed.</summary>
    public object? Asset { get; private set; }

    /// <summary>For a load of all assets: every asset in stored order. For a single load: that asset, or nothing.</summary>
    public IReadOnlyList<LoadedAsset> AllAssets { get; private set; } = Array.Empty<LoadedAsset>();

    private protected override void Run()
    {
        if (match == null)
        {
            all = bundle.LoadAllAssets();
            found = all.Count > 0 ? all[0] : null;
        }
        else
        {
            found = bundle.Find(match, out string? error);
            Error = error;
            all = found == null ? Array.Empty<LoadedAsset>() : new[] { found };
        }
    }

    private protected override void OnFinish()
    {
        Asset = found?.Value;
        AllAssets = all;
    }
}
