using Engine.Scene;

namespace Client.Scene;

/// <summary>An effect that can be put back to its initial state; the start applies it once, destruction resets it.</summary>
public abstract class BaseRecycleAbleEffect : Behaviour
{
    public virtual void doEffect()
    {
    }

    public virtual void reset()
    {
    }

    protected override void OnStart() => doEffect();

    protected override void OnDestroyed() => reset();
}
