using Engine.Scene;

namespace Client.Core;

/// <summary>
/// Base of script and scene components: delayed calls go through <see cref="CoroutineManager"/> and are
/// remembered, so destroying the component stops every one it started.
/// </summary>
public class BaseBehaviour : Behaviour
{
    protected readonly List<long> mCoroutines = new();

    /// <summary>For subclasses; the base neither fills nor reads them.</summary>
    protected readonly Map<string, Component> mComponents = new();

    /// <summary>For subclasses; the base neither sets nor reads it.</summary>
    protected SceneObject? sceneObj;

    private Transform? trans;

    /// <summary>Ids of the delayed calls started through this component and not yet stopped through it.</summary>
    public IReadOnlyList<long> CoroutineIds => mCoroutines;

    /// <summary>The component's transform, fetched again whenever the cached one is gone.</summary>
    public Transform TransformExt
    {
        get
        {
            if (trans == null || trans.IsDestroyed)
                trans = Transform;
            return trans;
        }
    }

    protected override void OnCreate()
    {
    }

    protected override void OnStart()
    {
    }

    protected override void OnDestroyed() => stopAllCoroutine();

    /// <summary>The id is recorded even when it is -1 (no manager, or its object inactive).</summary>
    public long delayCall(float delayedTime, Action? callback)
    {
        var manager = CoroutineManager.Singleton;
        long id = -1;
        if (manager == null)
            EngineLog.Error("delayCall: no CoroutineManager has been created");
        else
            id = manager.delayedCall(delayedTime, callback);
        mCoroutines.Add(id);
        return id;
    }

    public void stopCoroutine(long id)
    {
        CoroutineManager.Singleton?.stopCoroutine(id);
        mCoroutines.Remove(id);
    }

    public void stopAllCoroutine()
    {
        var manager = CoroutineManager.Singleton;
        foreach (long id in mCoroutines)
            manager?.stopCoroutine(id);
        mCoroutines.Clear();
    }
}
