/*
 * Builds tweens that read and write an element's properties through a getter and a setter, so the
 * start value comes from the element and not from the caller. Each extension method passes its
 * Tweener to Make, which ties it to the element and returns it as a UITween. Kill looks tweens up
 * by that target in the TweenManager of the current stage's player.
 */
using Engine.Maths;
using Engine.Tween;

namespace Engine.UI;

/// <summary>Tweens of an element's position, scale and alpha; each has the element as target, so <see cref="Kill"/> stops them all.</summary>
public static class UITweens
{
    public static UITween TweenMove(this UIElement element, Vector2 end, float duration) =>
        Make(element, Tweens.To(() => element.Position, v => element.Position = v, end, duration));

    public static UITween TweenMoveX(this UIElement element, float end, float duration) =>
        Make(element, Tweens.To(() => element.X, v => element.X = v, end, duration));

    public static UITween TweenMoveY(this UIElement element, float end, float duration) =>
        Make(element, Tweens.To(() => element.Y, v => element.Y = v, end, duration));

    public static UITween TweenScale(this UIElement element, Vector2 end, float duration) =>
        Make(element, Tweens.To(() => element.Scale, v => element.Scale = v, end, duration));

    public static UITween TweenFade(this UIElement element, float end, float duration) =>
        Make(element, Tweens.To(() => element.Alpha, v => element.Alpha = v, end, duration));

    /// <summary>Kills every tween of the element; returns how many.</summary>
    public static int Kill(UIElement element, bool complete = false) => TweenManager.For(UIStage.Instance.Player).Kill(element, complete);

    private static UITween Make(UIElement element, Tweener tweener)
    {
        tweener.SetTarget(element);
        // Disposal is noticed by polling, so the tween of a disposed element ends at an update and
        // not at the moment of disposal.
        tweener.OnUpdate(() =>
        {
            if (element.IsDisposed) tweener.Kill();
        });
        return new UITween(tweener);
    }
}
