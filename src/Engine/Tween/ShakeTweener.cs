using Engine.Maths;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>
/// Shakes a transform's local position around where it was at start and puts it back at the end.
/// The shake visits <c>vibrato × duration</c> random offsets (at least two) of length up to the strength,
/// each turned from the last by half a turn plus up to ± randomness degrees; with fade-out the offsets shrink
/// towards the end. The same seed gives the same shake.
/// </summary>
public sealed class ShakeTweener : Tweener
{
    private readonly Transform transform;
    private readonly bool snapping;
    private readonly Vector3[] offsets;
    private Vector3 origin;

    public ShakeTweener(Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut, int seed)
        : base(duration)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        this.snapping = snapping;
        offsets = MakeOffsets(Duration, strength, vibrato, randomness, fadeOut, new Random(seed));
        SetTarget(transform);
        SetEase(Ease.Linear);
    }

    /// <summary>The shake's turning points, ending at zero.</summary>
    public IReadOnlyList<Vector3> Offsets => offsets;

    protected override void Begin() => origin = transform.LocalPosition;

    protected override void Apply(float easedProgress)
    {
        if (transform.IsDestroyed) return;
        var p = origin + OffsetAt(easedProgress);
        if (snapping) p = Interpolate.Round(p);
        transform.LocalPosition = p;
    }

    /// <summary>The offset after <paramref name="share"/> of the shake: straight lines from rest through each turning point.</summary>
    public Vector3 OffsetAt(float share)
    {
        share = Math.Clamp(share, 0, 1);
        var at = share * offsets.Length;
        int i = Math.Min((int)at, offsets.Length - 1);
        var from = i == 0 ? Vector3.Zero : offsets[i - 1];
        return Interpolate.Vector3(from, offsets[i], at - i);
    }

    private static Vector3[] MakeOffsets(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Random random)
    {
        int count = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        randomness = Math.Clamp(randomness, 0, 180);
        var result = new Vector3[count];
        var angle = (float)(random.NextDouble() * 360);
        for (int i = 0; i < count - 1; i++)
        {
            var fade = fadeOut ? (count - 1 - i) / (float)(count - 1) : 1;
            if (i > 0) angle += 180 + (float)((random.NextDouble() * 2 - 1) * randomness);
            var radians = angle * MathF.PI / 180;
            var tilt = (float)((random.NextDouble() * 2 - 1) * randomness) * MathF.PI / 180;
            var direction = new Vector3(MathF.Cos(radians) * MathF.Cos(tilt), MathF.Sin(radians) * MathF.Cos(tilt), MathF.Sin(tilt));
            result[i] = Vector3.Scale(direction, strength) * fade;
        }

        result[count - 1] = Vector3.Zero;
        return result;
    }
}
