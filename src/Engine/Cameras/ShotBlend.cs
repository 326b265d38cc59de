namespace Engine.Cameras;

/// <summary>A blend's curve and length in seconds.</summary>
public readonly record struct ShotBlend(BlendCurve Curve, float Duration)
{
    /// <summary>Two seconds, easing in and out.</summary>
    public static ShotBlend Default => new(BlendCurve.EaseInOut, 2f);

    public static ShotBlend Cut => new(BlendCurve.Cut, 0f);

    public bool IsCut => Curve == BlendCurve.Cut || !(Duration > 0f);

    /// <summary>The eased amount at linear progress <paramref name="t"/> (clamped to 0..1).</summary>
    public float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Curve switch
        {
            BlendCurve.Cut => 1f,
            BlendCurve.Linear => t,
            BlendCurve.EaseIn => t * t,
            BlendCurve.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t * t * (3f - 2f * t),
        };
    }
}
