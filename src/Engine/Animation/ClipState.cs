namespace Engine.Animation;

/// <summary>One clip's playback inside an <see cref="ClipPlayer"/>: time, speed, weight and wrap.</summary>
public sealed class ClipState
{
    internal ClipState(string name, KeyframeClip clip)
    {
        Name = name;
        Clip = clip;
        Wrap = clip.Wrap;
    }

    public string Name { get; }

    public KeyframeClip Clip { get; }

    public float Length => Clip.Length;

    /// <summary>Seconds since the state started, unwrapped (a looping state keeps counting).</summary>
    public float Time { get; set; }

    /// <summary>Time over length: 1.5 is half-way through the second loop.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = float.IsFinite(value) ? value * Length : 0f;
    }

    /// <summary>Playback rate; negative runs backwards.</summary>
    public float Speed { get; set; } = 1f;

    public ClipWrap Wrap { get; set; }

    /// <summary>Share of the pose, 0 to 1; cross-fades move it.</summary>
    public float Weight { get; set; }

    /// <summary>Playing (advancing and sampled).</summary>
    public bool Enabled { get; set; }

    internal float TargetWeight;
    internal float FadeSpeed;

    /// <summary>The clip time the current time shows, after wrapping.</summary>
    public float SampleTime
    {
        get
        {
            var length = Length;
            if (length <= 0f) return 0f;
            return Wrap switch
            {
                ClipWrap.Loop => Modulo(Time, length),
                ClipWrap.PingPong => PingPong(Time, length),
                _ => Math.Clamp(Time, 0f, length),
            };
        }
    }

    internal bool PassedEnd => Wrap == ClipWrap.Once && Length >= 0f && (Speed >= 0 ? Time >= Length : Time <= 0f);

    private static float Modulo(float t, float length)
    {
        var r = t % length;
        return r < 0 ? r + length : r;
    }

    private static float PingPong(float t, float length)
    {
        var r = Modulo(t, 2f * length);
        return r <= length ? r : 2f * length - r;
    }
}
