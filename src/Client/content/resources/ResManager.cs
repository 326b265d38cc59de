/*
 * Loads bundles by name and hands out their assets and scene instances under reference counts.
 * Request records an ABLoadingTask in loadingTaskMap; when it ends, _OnABLoaded removes it, stores
 * a GameAsset in loadedAssetsMap on success and then runs the merged callbacks. After that
 * GetLoadedObj gives out assets and takes a reference, which the caller gives back once through
 * ReturnObj. RecycleObj parks instances in cachePool, where they can hold a reference of their
 * own. The GC methods unload what IsCollectable accepts, and each new load first runs the GC
 * policy.
 */
using Client.Core;
using Engine.Assets;
using Engine.Maths;
using Engine.Scene;

namespace Client.Content.Resources;

/// <summary>
/// The one front for bundles and the objects in them: merges concurrent requests, loads dependences first,
/// counts references per bundle, pools inactive instances per name and unloads idle bundles under a
/// collection policy. Main thread only. A bundle that failed to load is not kept: its callbacks fire,
/// <see cref="IsResLoaded"/> stays false and the next request tries again.
/// </summary>
public sealed class ResManager
{
    private static ResManager? instance;

    /// <summary>
    /// Names asked for with isLogicReq. GCByTime considers only these, so a bundle loaded purely as
    /// a dependence is not picked by age.
    /// </summary>
    private readonly HashSet<string> logicMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Names that IsCollectable refuses whatever their reference count, until RemoveConstRes takes
    /// them out.
    /// </summary>
    private readonly HashSet<string> constResMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameAsset> loadedAssetsMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ABLoadingTask> loadingTaskMap = new(StringComparer.Ordinal);
    /// <summary>
    /// HoldsRef records whether the push took a reference on the bundle of that name. Whoever pops
    /// the entry must release that reference or pass it on, or the count drifts.
    /// </summary>
    private readonly Dictionary<string, Stack<(SceneObject Go, bool HoldsRef)>> cachePool = new(StringComparer.Ordinal);
    private List<float>? gcTimeList;
    private Action? gcPolicyFunc;

    public static ResManager Singleton => instance ??= new ResManager();

    public bool isPriorityUnited { get; private set; }

    public ResPriority unitePriority { get; private set; } = ResPriority.Async;

    /// <summary>
    /// The limit applies to each name's stack, not to the pool as a whole.
    /// </summary>
    public int cacheMaxNum { get; private set; } = 20;

    public int tryGCNum { get; private set; }

    public int gcTriggerNum { get; } = 20;

    public IReadOnlyDictionary<string, GameAsset> LoadedAssets => loadedAssetsMap;

    public IReadOnlyDictionary<string, ABLoadingTask> LoadingTasks => loadingTaskMap;

    /// <summary>
    /// Bad names, bundles already loaded and dependence cycles still fire func, so a waiting caller
    /// gets an answer in those cases too. The callback alone does not mean success; check
    /// IsResLoaded.
    /// </summary>
    public void Request(string? resName, Action<string>? func, ResPriority priority = ResPriority.Async, bool isLogicReq = true)
    {
        if (string.IsNullOrEmpty(resName))
        {
            EngineLog.Error("ResManager.Request 资源名字为空");
            SafeCall.Each(func, resName ?? string.Empty);
            return;
        }

        if (loadedAssetsMap.ContainsKey(resName))
        {
            SafeCall.Each(func, resName);
            return;
        }

        if (!IsLegal(priority))
        {
            EngineLog.Warning("资源加载优先级不合法");
            priority = ResPriority.Async;
        }

        if (isLogicReq)
        {
            logicMap.Add(resName);
        }

        // While priorities are united, unitePriority replaces the value the caller passed.
        var effective = isPriorityUnited ? unitePriority : priority;
        // The runner's update completes finished bundle loads, so it has to exist before a load is
        // started.
        ResourceRunner.Ensure();
        // A second request for a bundle in flight only adds its callback, which keeps one task per
        // name and skips the GC policy and the cycle check.
        if (loadingTaskMap.TryGetValue(resName, out var running))
        {
            running.AddCallback(effective, func);
            return;
        }

        // The policy can be supplied from outside, so an exception in it is logged and the load
        // goes on.
        try
        {
            (gcPolicyFunc ?? _SimpleGCPolicy)();
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message + "\n" + e.StackTrace);
        }

        // Bundles in a cycle would each wait for the other to load first, so the request is
        // refused before a task exists.
        if (DependenceCycle(resName) is { } cycle)
        {
            EngineLog.Error("ResManager.Request dependence cycle, not loaded: " + string.Join(" -> ", cycle));
            SafeCall.Each(func, resName);
            return;
        }

        var task = new ABLoadingTask();
        // The task is registered before Init because a Sync load can finish inside Init.
        // _OnABLoaded must find the entry then, and adding it afterwards would leave a finished
        // task in the map.
        loadingTaskMap[resName] = task;
        task.Init(resName, _OnABLoaded, func, GetDependences(resName), effective);
    }

    public bool IsResLoaded(string? resName) => !string.IsNullOrEmpty(resName) && loadedAssetsMap.ContainsKey(resName);

    public void AddRef(string? resName)
    {
        if (resName != null && loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            asset.AddRef();
            return;
        }

        EngineLog.Error("找不到资源，无法添加引用 > " + resName);
    }

    /// <summary>
    /// Gives back one reference and unloads nothing itself; a bundle whose count reaches zero waits
    /// for a later GC call.
    /// </summary>
    public void ReturnObj(string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            EngineLog.Error("ResManager.ReturnObj 资源名字为空");
            return;
        }

        if (loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            asset.RemoveRef();
            return;
        }

        EngineLog.Warning("退还资源不在资源列表里：" + resName);
    }

    public object? GetLoadedObj(string? resName, string? depName, Type? type)
    {
        if (string.IsNullOrEmpty(resName))
        {
            EngineLog.Error("ResManager.GetLoadedObj 资源名字为空");
            return null;
        }

        // The pool is tried only for the bundle's main object, since this path looks up by
        // resName. A pooled instance comes with its reference already settled by TakeFromPool, so
        // none is added here.
        if ((string.IsNullOrEmpty(depName) || depName == resName) && AssetTypes.WantsInstance(type) && TakeFromPool(resName) is { } pooled)
        {
            return pooled;
        }

        if (string.IsNullOrEmpty(depName))
        {
            depName = resName;
        }

        if (!loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            EngineLog.Error("没有你要的资源，请先Request资源:" + resName + "," + depName);
            return null;
        }

        // The reference is taken before the lookup and stays taken whatever the lookup finds: every caller
        // returns once per attempt, so giving it back here on a miss would take away another holder's reference.
        asset.AddRef();
        var found = asset.GetAsset(depName, type);
        // A template is never handed out itself; the caller gets a fresh instance named depName,
        // the name RecycleObj later files it under.
        if (found is ObjectTemplate template)
        {
            return Instantiate(template, depName, null);
        }

        return found;
    }

    public T? GetLoadedObj<T>(string? resName, string? depName)
        where T : class => GetLoadedObj(resName, depName, typeof(T)) as T;

    public void GetLoadedObjSync(string? resName, string? depName, Type? type, Action<string, string, Type?>? callback, ResPriority priority)
    {
        if (string.IsNullOrEmpty(resName))
        {
            EngineLog.Error("ResManager.GetLoadedObjSync 资源名字为空");
            SafeCall.Each(callback, resName ?? string.Empty, depName ?? string.Empty, type);
            return;
        }

        if (!loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            return;
        }

        if (!IsLegal(priority))
        {
            EngineLog.Warning("资源加载优先级不合法");
            priority = ResPriority.Async;
        }

        // An empty depName means the asset named like the bundle, as in GetLoadedObj.
        asset.LoadAsset(string.IsNullOrEmpty(depName) ? resName : depName, type, callback, priority);
    }

    public object? LoadObjSync(string? resName, string? depName, Type? type)
    {
        if (string.IsNullOrEmpty(resName))
        {
            EngineLog.Error("ResManager.LoadObjSync The name of the resource is empty");
            return null;
        }

        if (loadedAssetsMap.ContainsKey(resName))
        {
            return GetLoadedObj(resName, depName, type);
        }

        // This depends on a Sync request finishing before it returns, since the lookup follows at
        // once. After a failed load GetLoadedObj logs an error and returns null.
        Request(resName, null, ResPriority.Sync, true);
        var found = GetLoadedObj(resName, depName, type);
        if (found == null)
        {
            EngineLog.Warning("ResManager.LoadObjSync No resources found >> " + resName);
        }

        return found;
    }

    public T? LoadObjSync<T>(string? resName, string? depName)
        where T : class => LoadObjSync(resName, depName, typeof(T)) as T;

    /// <summary>
    /// Places a new instance at the given position and rotation. Unlike the overload that takes a
    /// type, it does not look in the pool.
    /// </summary>
    public SceneObject? LoadObjSync(string? resName, Vector3 position, Quaternion rotation)
    {
        if (string.IsNullOrEmpty(resName))
        {
            EngineLog.Error("ResManager.LoadObjSync The name of the resource is empty");
            return null;
        }

        if (!loadedAssetsMap.ContainsKey(resName))
        {
            Request(resName, null, ResPriority.Sync, true);
        }

        if (!loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            return null;
        }

        // Paired like GetLoadedObj: the caller returns the reference once, whatever came back.
        asset.AddRef();
        var found = asset.GetAsset(resName, typeof(SceneObject));
        if (found is ObjectTemplate template)
        {
            return Instantiate(template, resName, (position, rotation));
        }

        if (found != null)
        {
            EngineLog.Error("ResManager.LoadObjSync the requested resource is not a scene object: " + resName);
        }

        return null;
    }

    /// <summary>
    /// Parks an instance for reuse. The reference added here belongs to the pool and is separate
    /// from the caller's, which still goes back through ReturnObj.
    /// </summary>
    public void RecycleObj(SceneObject? go)
    {
        if (go == null || go.IsDestroyed)
        {
            return;
        }

        // The pool key is the instance's current name, set by Instantiate. An instance renamed
        // since then is filed under the new name and not found under the old one.
        string key = go.Name;
        if (!cachePool.TryGetValue(key, out var stack))
        {
            stack = new Stack<(SceneObject, bool)>();
            cachePool[key] = stack;
        }

        if (stack.Count >= cacheMaxNum)
        {
            EngineObject.DestroyImmediate(go);
            return;
        }

        go.SetActive(false);
        go.Transform.SetParent(null, keepWorld: false);
        // Without a loaded bundle of that name there is nothing to count, so the entry is stored
        // with HoldsRef false and nothing is released for it later.
        bool holds = loadedAssetsMap.TryGetValue(key, out var asset);
        asset?.AddRef();
        stack.Push((go, holds));
    }

    public bool HasCache(string? resName) => !string.IsNullOrEmpty(resName) && cachePool.TryGetValue(resName, out var stack) && stack.Count > 0;

    /// <summary>
    /// Trims each stack to leftMax, newest entries first: with 8 parked and leftMax 5, the 3
    /// recycled last are destroyed. A negative leftMax counts as 0.
    /// </summary>
    public void ClearCache(int leftMax)
    {
        leftMax = Math.Max(leftMax, 0);

        // Destroying an instance runs its components' teardown, which may recycle or request: walk a copy.
        foreach (var (key, stack) in cachePool.ToArray())
        {
            while (stack.Count > leftMax)
            {
                var (go, holds) = stack.Pop();
                // The instance is destroyed before its reference is released, so its bundle cannot
                // become collectable while the instance still exists.
                EngineObject.DestroyImmediate(go);
                if (holds)
                {
                    ReleaseIfLoaded(key);
                }
            }
        }
    }

    /// <summary>
    /// Trims existing stacks at once. With 0 or less nothing is pooled any more, because RecycleObj
    /// then destroys each instance it gets.
    /// </summary>
    public void SetMaxCacheNum(int num)
    {
        cacheMaxNum = num;
        ClearCache(num);
    }

    public void AddConstRes(string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            EngineLog.Error("ResManager.AddConstRes 资源名字为空");
            return;
        }

        constResMap.Add(resName);
    }

    public void RemoveConstRes(string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            EngineLog.Error("ResManager.RemoveConstRes 资源名字为空");
            return;
        }

        constResMap.Remove(resName);
    }

    /// <summary>
    /// Unloads one idle bundle and asks for its dependences to go too. Pooled instances that hold a
    /// reference keep the bundle loaded; this method does not clear them.
    /// </summary>
    public void GCObj(string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            EngineLog.Error("ResManager.GCObj 资源名字为空");
            return;
        }

        if (!loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            EngineLog.Warning("GC资源不在资源列表里：" + resName);
            return;
        }

        if (IsCollectable(resName, asset))
        {
            TryUnload(resName, asset, unloadDep: true);
        }
    }

    /// <summary>
    /// With mustEqual false, name matches as a case-sensitive part of the key, so "ui" also selects
    /// "ui_main" and "build".
    /// </summary>
    public void GCByName(string? name, bool mustEqual, bool gcDep)
    {
        if (string.IsNullOrEmpty(name))
        {
            EngineLog.Error("ResManager.GCByName 资源名字为空");
            return;
        }

        // A copy is walked because unloading removes entries from the map.
        foreach (var (key, asset) in loadedAssetsMap.ToArray())
        {
            bool matches = mustEqual ? key == name : key.Contains(name, StringComparison.Ordinal);
            if (matches && IsCollectable(key, asset))
            {
                TryUnload(key, asset, gcDep);
            }
        }
    }

    /// <summary>
    /// Unloads up to gcNum bundles. True means the quota was reached and more may be left; false
    /// means the pass ran out of candidates. With gcNum 0 nothing is unloaded and the result is
    /// true.
    /// </summary>
    public bool StepGC(int gcNum)
    {
        int collected = 0;
        foreach (var (key, asset) in loadedAssetsMap.ToArray())
        {
            if (collected >= gcNum)
            {
                break;
            }

            if (IsCollectable(key, asset) && TryUnload(key, asset, unloadDep: false))
            {
                collected++;
            }
        }

        return collected >= gcNum;
    }

    public void GC(bool depGC)
    {
        // Pooled instances go first, since the references they hold would keep their bundles from
        // being collected.
        ClearCache(0);
        bool any;
        do
        {
            any = false;
            foreach (var (key, asset) in loadedAssetsMap.ToArray())
            {
                if (IsCollectable(key, asset) && TryUnload(key, asset, unloadDep: false))
                {
                    any = true;
                }
            }
        }
        while (depGC && any);
    }

    /// <summary>
    /// Collects logic bundles by idle time, longest first, in two steps: choose, then unload. The
    /// map is not changed while it is being enumerated.
    /// </summary>
    public void GCByTime(int gcNum)
    {
        gcTimeList ??= new List<float> { 60, 180, 300, 600 };
        float now = ResourceRunner.FrameTime;
        var chosen = new List<(string Name, GameAsset Asset)>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        // Thresholds run from high to low so the longest idle are chosen first. A bundle idle for
        // 200 s fails 600 and 300 and is chosen at 180; taken stops it being chosen again at 60.
        foreach (float threshold in gcTimeList.OrderByDescending(t => t))
        {
            foreach (var (key, asset) in loadedAssetsMap)
            {
                if (!taken.Contains(key) && logicMap.Contains(key) && IsCollectable(key, asset) && now - asset.lastRefTime > threshold)
                {
                    taken.Add(key);
                    chosen.Add((key, asset));
                    if (chosen.Count > gcNum)
                    {
                        break;
                    }
                }
            }

            if (chosen.Count > gcNum)
            {
                break;
            }
        }

        foreach (var (key, asset) in chosen)
        {
            // An earlier unload may have collected this one as a dependence already.
            if (loadedAssetsMap.TryGetValue(key, out var current) && current == asset && IsCollectable(key, asset))
            {
                TryUnload(key, asset, unloadDep: true);
            }
        }
    }

    /// <summary>
    /// Null brings back _SimpleGCPolicy.
    /// </summary>
    public void SetGCPolicy(Action? policyFunc) => gcPolicyFunc = policyFunc;

    /// <summary>
    /// An illegal priority leaves both settings as they were, even when unite is false.
    /// </summary>
    public void UnitePriority(bool unite, ResPriority priority)
    {
        if (!IsLegal(priority))
        {
            EngineLog.Warning("资源加载优先级不合法");
            return;
        }

        isPriorityUnited = unite;
        unitePriority = priority;
    }

    public IReadOnlyList<string>? GetDependences(string resName) => ResDepManager.Singleton.GetDependence(resName, false);

    public void DebugAllRefNow()
    {
        EngineLog.Warning("当前引用计数：----------------------↓↓↓↓--------------------------" + loadedAssetsMap.Count);
        foreach (var (key, asset) in loadedAssetsMap)
        {
            EngineLog.Warning("resName:" + key + "\trefNum: " + asset.refNum + "\tlastRefTime:" + asset.lastRefTime);
        }
    }

    public object? LoadEditorAsset(string path, Type type)
    {
        EngineLog.Error("ResManager.LoadEditorAsset is editor only api");
        return null;
    }

    /// <summary>
    /// Only drops the instance; the next use of Singleton starts with empty maps. Bundles held by
    /// the old one are not unloaded here.
    /// </summary>
    internal static void Reset() => instance = null;

    /// <summary>
    /// Matches ResPriority from Slow (2) to Sync (5); a cast from another integer fails.
    /// </summary>
    private static bool IsLegal(ResPriority priority) => (int)priority is >= 2 and <= 5;

    /// <summary>
    /// The test shared by the GC methods: no references, no asset load still pending, and not
    /// marked constant. Unloading during a pending load would pull the bundle from under it.
    /// </summary>
    private bool IsCollectable(string name, GameAsset asset) => asset.refNum <= 0 && asset.PendingLoads == 0 && !constResMap.Contains(name);

    private bool TryUnload(string name, GameAsset asset, bool unloadDep)
    {
        if (!asset.Unload(unloadDep))
        {
            return false;
        }

        // The entry is removed only if it still points to this asset, so a different asset stored
        // under the same name stays. If Unload refuses, the entry stays as well.
        if (loadedAssetsMap.TryGetValue(name, out var current) && current == asset)
        {
            loadedAssetsMap.Remove(name);
        }

        return true;
    }

    /// <summary>
    /// Runs once per new load. Calls 1 to 19 only count; the 20th resets the counter, trims each
    /// pool stack to 5 and collects by age.
    /// </summary>
    private void _SimpleGCPolicy()
    {
        tryGCNum++;
        if (tryGCNum >= gcTriggerNum)
        {
            tryGCNum = 0;
            ClearCache(5);
            GCByTime(20);
        }
    }

    /// <summary>
    /// The completion callback given to ABLoadingTask.Init; a null bundle means the load failed.
    /// </summary>
    private void _OnABLoaded(string resName, Bundle? bundle)
    {
        if (loadedAssetsMap.ContainsKey(resName))
        {
            EngineLog.Info("==========资源加载重复了？？？？:" + resName);
            return;
        }

        // The task leaves the map before callbacks run, so a callback that requests a failed name
        // again starts a new load instead of joining the finished one.
        loadingTaskMap.Remove(resName, out var task);
        var held = task?.HeldDependences.ToArray();
        var callbacks = task?.TakeCallbacks();
        if (bundle != null)
        {
            var asset = new GameAsset();
            // The references held on the dependences pass to the asset here. On failure no asset
            // takes them over, so the other branch returns each one.
            asset.Init(resName, bundle, held);
            loadedAssetsMap[resName] = asset;
        }
        else
        {
            EngineLog.Error("ResManager: " + resName + " could not be loaded from any source");
            foreach (var dep in held ?? Array.Empty<string>())
            {
                ReturnObj(dep);
            }
        }

        // Callbacks run last, when the maps are up to date, so they can call GetLoadedObj straight
        // away.
        SafeCall.Each(callbacks, resName);
    }

    private SceneObject? TakeFromPool(string resName)
    {
        if (!cachePool.TryGetValue(resName, out var stack))
        {
            return null;
        }

        while (stack.Count > 0)
        {
            var (go, holds) = stack.Pop();
            if (!go.IsDestroyed)
            {
                // An entry that holds a reference passes it to the caller. One parked while its
                // bundle was not loaded has none, so a reference is added now if the bundle is
                // there, to match the caller's later ReturnObj.
                if (!holds && loadedAssetsMap.TryGetValue(resName, out var asset))
                {
                    asset.AddRef();
                }

                go.SetActive(true);
                return go;
            }

            EngineLog.Error("缓存中的go已经被销毁: " + resName);
            // A destroyed instance is dropped, but its reference must still be released or the
            // bundle would never become idle.
            if (holds)
            {
                ReleaseIfLoaded(resName);
            }
        }

        return null;
    }

    /// <summary>
    /// Unlike ReturnObj, stays silent when the bundle is gone.
    /// </summary>
    private void ReleaseIfLoaded(string name)
    {
        if (loadedAssetsMap.TryGetValue(name, out var asset))
        {
            asset.RemoveRef();
        }
    }

    private static SceneObject? Instantiate(ObjectTemplate template, string name, (Vector3 Position, Quaternion Rotation)? at)
    {
        try
        {
            var made = at is { } place ? template.Instantiate(place.Position, place.Rotation) : template.Instantiate();
            // RecycleObj reads this name back as the pool key.
            made.Name = name;
            return made;
        }
        catch (Exception e)
        {
            EngineLog.Error("ResManager: instantiating " + name + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>The names of a dependence cycle through <paramref name="resName"/>, or null when there is none.</summary>
    private List<string>? DependenceCycle(string resName)
    {
        // Searches breadth first; cameFrom maps each name to the one that led to it and also marks
        // it visited, so a cycle that does not include resName cannot loop forever.
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(resName);
        while (queue.Count > 0)
        {
            string at = queue.Dequeue();
            foreach (var dep in GetDependences(at) ?? Array.Empty<string>())
            {
                if (dep == resName)
                {
                    var path = new List<string> { resName };
                    // Walks back from the last name, inserting each at index 1 to restore forward
                    // order. For A -> B -> C -> A, at is C: the path grows from A to A, C, then A,
                    // B, C, and the closing A is added after the loop.
                    for (string step = at; step != resName; step = cameFrom[step])
                    {
                        path.Insert(1, step);
                    }

                    path.Add(resName);
                    return path;
                }

                if (cameFrom.TryAdd(dep, at))
                {
                    queue.Enqueue(dep);
                }
            }
        }

        return null;
    }
}
