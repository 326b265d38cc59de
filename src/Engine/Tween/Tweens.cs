using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>
/// Starting points of the tween library. Each call makes a tween, adds it to the current player's manager
/// (stepped in the late part of the frame) and returns it for chaining its settings.
/// </summary>
public static class Tweens
{
    /// <summary>The seed shakes use when not given one; shakes are random but repeatable.</summary>
    public static int ShakeSeed { get; set; } = 12345;

    public static ValueTweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float end, float duration) =>
        Add(new ValueTweener<float>(getter, setter, end, duration, Interpolate.Float));

    public static ValueTweener<long> To(TweenGetter<long> getter, TweenSetter<long> setter, long end, float duration) =>
        Add(new ValueTweener<long>(getter, setter, end, duration, Interpolate.Int64));

    public static ValueTweener<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color end, float duration) =>
        Add(new ValueTweener<Color>(getter, setter, end, duration, Interpolate.Color));

    public static ValueTweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTweener<Vector2>(getter, setter, end, duration, Interpolate.Vector2));

    public static ValueTweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTweener<Vector3>(getter, setter, end, duration, Interpolate.Vector3));

    /// <summary>Moves to a world position.</summary>
    public static MoveTweener Move(Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Add(new MoveTweener(transform, end, duration, local: false, snapping));

    public static MoveTweener LocalMove(Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Add(new MoveTweener(transform, end, duration, local: true, snapping));

    /// <summary>Turns the local rotation to Euler angles in degrees.</summary>
    public static RotationTweener LocalRotate(Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Add(new RotationTweener(transform, endEuler, duration, mode));

    /// <summary>Moves from the current position through <paramref name="points"/> at even speed.</summary>
    public static PathTweener Path(Transform transform, IReadOnlyList<Vector3> points, float duration, PathType type = PathType.Linear,
        int resolution = 10, bool orientAlongPath = false) =>
        Add(new PathTweener(transform, points, duration, type, resolution, orientAlongPath));

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on every axis.</summary>
    public static ShakeTweener ShakePosition(Transform transform, float duration, float strength = 1, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true, int? seed = null) =>
        ShakePosition(transform, duration, new Vector3(strength, strength, strength), vibrato, randomness, snapping, fadeOut, seed);

    public static ShakeTweener ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true, int? seed = null) =>
        Add(new ShakeTweener(transform, duration, strength, vibrato, randomness, snapping, fadeOut, seed ?? ShakeSeed));

    /// <summary>Shakes a camera's position; the tween's target is the camera.</summary>
    public static ShakeTweener ShakePosition(Camera camera, float duration, float strength = 3, int vibrato = 10, float randomness = 90,
        bool fadeOut = true, int? seed = null)
    {
        var s = new Vector3(strength, strength, 0);
        var t = new ShakeTweener(camera.Transform, duration, s, vibrato, randomness, false, fadeOut, seed ?? ShakeSeed);
        t.SetTarget(camera);
        return Add(t);
    }

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    public static void KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    public static bool IsTweening(object target) => TweenManager.Current.CountOn(target) > 0;

    private static T Add<T>(T tweener)
        where T : Tweener => TweenManager.Current.Add(tweener);
}
