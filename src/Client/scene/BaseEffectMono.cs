using Engine.Runtime;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// An effect object that may appear after a delay and removes itself after a while. The delays use the engine's
/// delayed calls, which still fire while the object is switched off (it is off while it waits to appear).
/// </summary>
public class BaseEffectMono : Behaviour
{
    /// <summary>Exactly this value keeps the effect for ever.</summary>
    public const float Never = -1f;

    public float RecycleDelay = 1f;
    public float SpawnDelay;
    public List<SceneObject?> MiddleLevelHideObj = [];
    public List<SceneObject?> LowLevelHideObj = [];

    public virtual void DealLevel(int level)
    {
    }

    protected override void OnStart()
    {
        if (SpawnDelay > 0)
        {
            SceneObject.SetActive(false);
            DelayedInvoke.Schedule(this, nameof(spawnDelayFun), SpawnDelay, spawnDelayFun);
            return;
        }

        ScheduleRecycle();
    }

    protected virtual void spawnDelayFun()
    {
        SceneObject.SetActive(true);
        ScheduleRecycle();
    }

    protected void recycleSelf() => EngineObject.Destroy(SceneObject);

    protected override void OnDestroyed() => DelayedInvoke.Cancel(this);

    private void ScheduleRecycle()
    {
        if (RecycleDelay == Never) return;
        DelayedInvoke.Schedule(this, nameof(recycleSelf), RecycleDelay, recycleSelf);
    }
}
