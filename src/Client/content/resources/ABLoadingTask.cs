using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>
/// The load of one bundle: every dependence first (each name once, however often the table lists it), then
/// the bundle itself through the locator. Callbacks of later requests merge in; a higher priority runs the
/// set-up again at that priority.
/// </summary>
public sealed class ABLoadingTask : IClassCache
{
    private readonly HashSet<string> loadedDepMap = new(StringComparer.Ordinal);
    private readonly List<string> heldDeps = new();
    private Action<string, Bundle?>? resCallBack;
    private bool abAsked;
    private bool finished;

    public string resName { get; private set; } = string.Empty;

    public ResPriority priority { get; private set; }

    /// <summary>The distinct dependence names, in load order; null when there are none.</summary>
    public IReadOnlyList<string>? dependences { get; private set; }

    public Action<string>? outCallBack { get; private set; }

    public int depCount { get; private set; }

    public int loadedDepNum { get; private set; }

    /// <summary>Dependences that arrived loaded and now carry a reference of this bundle's.</summary>
    public IReadOnlyList<string> HeldDependences => heldDeps;

    public void Init(string res, Action<string, Bundle?> resCallBack, Action<string>? outCallBack, IReadOnlyList<string>? deps, ResPriority priority)
    {
        resName = res;
        this.resCallBack = resCallBack;
        this.outCallBack = outCallBack;
        dependences = deps is { Count: > 0 } ? deps.Distinct(StringComparer.Ordinal).ToArray() : null;
        this.priority = priority;
        loadedDepNum = 0;
        loadedDepMap.Clear();
        heldDeps.Clear();
        abAsked = false;
        finished = false;
        _Setup();
    }

    public void AddCallback(ResPriority newPriority, Action<string>? callback)
    {
        outCallBack += callback;
        if (newPriority > priority)
        {
            priority = newPriority;
            _Setup();
        }
    }

    /// <summary>Ends the task: takes the merged callbacks out, and late arrivals of dependences do nothing.</summary>
    public Action<string>? TakeCallbacks()
    {
        finished = true;
        var callbacks = outCallBack;
        outCallBack = null;
        return callbacks;
    }

    public override void FakeDtr()
    {
        resName = string.Empty;
        resCallBack = null;
        outCallBack = null;
        dependences = null;
        depCount = 0;
        loadedDepNum = 0;
        loadedDepMap.Clear();
        heldDeps.Clear();
        abAsked = false;
    }

    private void _Setup()
    {
        if (dependences != null)
        {
            depCount = dependences.Count;
            foreach (var dep in dependences.ToArray())
            {
                ResManager.Singleton.Request(dep, _OnDepResLoaded, priority, false);
            }

            return;
        }

        LoadSelf();
    }

    private void _OnDepResLoaded(string res)
    {
        if (finished)
        {
            return;
        }

        if (loadedDepMap.Add(res))
        {
            loadedDepNum += 1;
            if (ResManager.Singleton.IsResLoaded(res))
            {
                ResManager.Singleton.AddRef(res);
                heldDeps.Add(res);
            }
            else
            {
                EngineLog.Error("ABLoadingTask: dependence " + res + " of " + resName + " did not load");
            }
        }

        if (loadedDepNum >= depCount)
        {
            LoadSelf();
        }
    }

    private void LoadSelf()
    {
        // Asked again (a higher priority): the locator already holds our completion, so only the priority goes along.
        var callback = abAsked ? null : resCallBack;
        abAsked = true;
        ABManager.Singleton.LoadAB(resName, callback, priority);
    }
}
