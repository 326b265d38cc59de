/*
 * Wraps a Tweener for UI code: each setting is forwarded to it and returns this same wrapper for
 * chaining, and the wrapper keeps no state beyond that reference.
 */
using Engine.Tween;

namespace Engine.UI;

/// <summary>A tween of an element (position, scale or alpha), killed with the element; settings chain.</summary>
public sealed class UITween
{
    internal UITween(Tweener tweener) => Tweener = tweener;

    public Tweener Tweener { get; }

    public bool IsActive => Tweener.IsActive;

    public UITween OnComplete(UITweenCallback callback)
    {
        // The lambda adapts the UI delegate type to the callback type that the Tweener takes.
        Tweener.OnComplete(() => callback());
        return this;
    }

    public UITween SetEase(Ease ease)
    {
        Tweener.SetEase(ease);
        return this;
    }

    public UITween SetDelay(float seconds)
    {
        Tweener.SetDelay(seconds);
        return this;
    }

    public UITween SetIgnoreTimeScale(bool ignore)
    {
        Tweener.SetUpdate(ignore);
        return this;
    }

    public UITween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Tweener.SetLoops(loops, type);
        return this;
    }

    public void Kill(bool complete = false) => Tweener.Kill(complete);
}
