/*
 * Drives a position through the base class's timing: Begin captures the start once, before the
 * first Apply, and each Apply blends from it to End.
 */
using Engine.Maths;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>Moves a transform to a point, in world or local space, optionally snapping to whole units.</summary>
public sealed class MoveTweener : Tweener
{
    private readonly Transform transform;
    private readonly bool local;
    private readonly bool snapping;
    private Vector3 start;

    public MoveTweener(Transform transform, Vector3 end, float duration, bool local, bool snapping) : base(duration)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        this.local = local;
        this.snapping = snapping;
        End = end;
        SetTarget(transform);
    }

    public Vector3 End { get; }

    protected override void Begin() => start = local ? transform.LocalPosition : transform.Position;

    protected override void Apply(float easedProgress)
    {
        // The tween keeps running after its transform is destroyed, so its callbacks still fire.
        if (transform.IsDestroyed) return;
        var p = Interpolate.Vector3(start, End, easedProgress);
        // Rounds only the written value, so errors don't build up; an End of 2.4 finishes at 2.
        if (snapping) p = Interpolate.Round(p);
        if (local) transform.LocalPosition = p;
        else transform.Position = p;
    }
}
