/*
 * Captures the start rotation as both quaternion and Euler angles when the tween begins, then each
 * Apply blends from the form its mode needs.
 */
using Engine.Maths;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>Turns a transform's local rotation to fixed Euler angles.</summary>
public sealed class RotationTweener : Tweener
{
    private readonly Transform transform;
    private readonly RotateMode mode;
    private Quaternion startRotation;
    private Vector3 startEuler;

    public RotationTweener(Transform transform, Vector3 endEuler, float duration, RotateMode mode) : base(duration)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        this.mode = mode;
        EndEuler = endEuler;
        SetTarget(transform);
    }

    public Vector3 EndEuler { get; }

    /// <summary>
    /// Read here rather than in the constructor, so a delayed tween starts from the rotation held
    /// when it begins.
    /// </summary>
    protected override void Begin()
    {
        startRotation = transform.LocalRotation;
        startEuler = transform.LocalEulerAngles;
    }

    protected override void Apply(float easedProgress)
    {
        if (transform.IsDestroyed) return;
        // From 0 to 360 on one axis, Fast sees the same orientation, while the Euler blend passes
        // 180 at 0.5.
        transform.LocalRotation = mode == RotateMode.Fast
            ? Quaternion.Slerp(startRotation, Quaternion.FromEuler(EndEuler), easedProgress)
            : Quaternion.FromEuler(Interpolate.Vector3(startEuler, EndEuler, easedProgress));
    }
}
