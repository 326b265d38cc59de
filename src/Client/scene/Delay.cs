using Engine.Runtime;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Hides a target and shows it again after <see cref="delayTime"/> seconds (the call fires even while this object is off).</summary>
public sealed class Delay : Behaviour
{
    public float delayTime = 1;
    public SceneObject? target;

    protected override void OnStart()
    {
        var shown = EngineObject.IsAlive(target) ? target! : SceneObject;
        target = shown;
        shown.SetActive(false);
        DelayedInvoke.Schedule(this, nameof(DelayFunc), delayTime, DelayFunc);
    }

    protected override void OnDestroyed() => DelayedInvoke.Cancel(this);

    private void DelayFunc()
    {
        if (EngineObject.IsAlive(target)) target!.SetActive(true);
    }
}
