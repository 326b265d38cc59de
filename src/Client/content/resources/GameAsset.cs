using Client.Core;
using Engine.Assets;
using Engine.Render;

namespace Client.Content.Resources;

/// <summary>
/// One loaded bundle as the resource manager holds it: the engine bundle (null when its load failed), the
/// reference count and the time of the last reference, the dependences it holds a reference on, and the
/// assets already taken or being loaded from it.
/// </summary>
public sealed class GameAsset
{
    private readonly HashSet<string> loadedObjMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string, string, Type?>?> callMap = new(StringComparer.Ordinal);
    private int pendingLoads;

    public string? resName { get; set; }

    public int refNum { get; set; }

    /// <summary>Frame time in seconds of the last added reference (or of creation).</summary>
    public float lastRefTime { get; set; }

    /// <summary>The bundles this one holds a reference on.</summary>
    public IReadOnlyList<string>? dependences { get; private set; }

    public Bundle? assetBundle { get; private set; }

    /// <summary>Asynchronous asset loads not yet completed; while any is pending the bundle is not unloaded.</summary>
    public int PendingLoads => pendingLoads;

    public IReadOnlyCollection<string> LoadedObjects => loadedObjMap;

    public void Init(string res, Bundle? ab, IReadOnlyList<string>? deps)
    {
        resName = res;
        assetBundle = ab;
        dependences = deps;

        // Stamped at creation, so a bundle nobody has referenced yet is not already idle for ever.
        lastRefTime = ResourceRunner.FrameTime;
    }

    public void AddRef()
    {
        refNum += 1;
        lastRefTime = ResourceRunner.FrameTime;
    }

    /// <summary>Releases one reference; an over-release is logged and the count stays at 0.</summary>
    public void RemoveRef()
    {
        if (refNum <= 0)
        {
            refNum = 0;
            EngineLog.Error("GameAsset.RemoveRef: " + resName + " has no reference left to release");
            return;
        }

        refNum -= 1;
    }

    public object? GetAsset(string depName, Type? type)
    {
        if (assetBundle is not { IsLoaded: true } bundle)
        {
            return null;
        }

        object? asset;
        var stored = AssetTypes.Stored(type);
        if (stored == null)
        {
            asset = bundle.LoadAsset(depName);
        }
        else if (stored == typeof(Sprite))
        {
            asset = null;
            var all = bundle.LoadAllAssets();
            for (int i = all.Count - 1; i >= 0; i--)
            {
                if (all[i].Name == depName && all[i].Value.GetType() == typeof(Sprite))
                {
                    asset = all[i].Value;
                    break;
                }
            }
        }
        else
        {
            EngineLog.Info("depName: " + depName + " - type: " + type!.FullName);
            asset = bundle.LoadAsset(depName, stored);
        }

        loadedObjMap.Add(depName);
        if (asset == null)
        {
            EngineLog.Error(resName + " There is no resource in China:" + depName + (type != null ? " >> Types of:" + type.Name : string.Empty));
        }

        return asset;
    }

    public void LoadAsset(string depName, Type? type, Action<string, string, Type?>? callBack, ResPriority priority)
    {
        if (assetBundle is { IsLoaded: true } bundle && !loadedObjMap.Contains(depName))
        {
            callMap[depName] = callMap.TryGetValue(depName, out var waiting) ? waiting + callBack : callBack;
            pendingLoads += 1;
            AddRef();
            AssetLoader.Singleton.LoadAssetAsync(bundle, depName, type, _OnAssetLoaded, priority);
            return;
        }

        SafeCall.Each(callBack, resName ?? string.Empty, depName, type);
    }

    /// <summary>Unloads when nothing holds or waits on it: releases the dependences and the engine bundle.</summary>
    public bool Unload(bool unloadDep)
    {
        if (refNum > 0 || pendingLoads > 0)
        {
            return false;
        }

        var deps = dependences;
        assetBundle?.Unload(true);
        dependences = null;
        assetBundle = null;
        resName = null;
        refNum = 0;
        lastRefTime = 0;
        callMap.Clear();
        loadedObjMap.Clear();
        if (deps != null)
        {
            foreach (var dep in deps)
            {
                ResManager.Singleton.ReturnObj(dep);
                if (unloadDep)
                {
                    ResManager.Singleton.GCObj(dep);
                }
            }
        }

        return true;
    }

    private void _OnAssetLoaded(string depName, Type? type)
    {
        if (pendingLoads == 0)
        {
            // The bundle was unloaded meanwhile; this load's reference went with it.
            return;
        }

        pendingLoads -= 1;
        RemoveRef();
        loadedObjMap.Add(depName);
        if (callMap.Remove(depName, out var callbacks))
        {
            SafeCall.Each(callbacks, resName ?? string.Empty, depName, type);
        }
    }
}
