namespace Engine.Runtime;

/// <summary>
/// Frame time of one player. Scaled time follows <see cref="Scale"/>; real time does not. Both advance once per
/// frame (step 2), so every reader in a frame sees the same values; only <see cref="RealSinceStartup"/> is live.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Length of one physics step, in scaled seconds.</summary>
    public const double FixedDelta = 0.02;

    private readonly IClock clock;
    private readonly double clockStart;
    private float scale = 1f;

    internal FrameTime(IClock clock)
    {
        this.clock = clock;
        clockStart = clock.Seconds;
    }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Seconds { get; private set; }

    /// <summary>Unscaled seconds since the first frame, as of this frame's start.</summary>
    public double RealSeconds { get; private set; }

    /// <summary>Scaled seconds of this frame (the fixed step while physics steps run).</summary>
    public float Delta => InPhysicsStep ? (float)FixedDelta : (float)ScaledDelta;

    /// <summary>Unscaled seconds of this frame.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier from real to scaled time; 0 pauses scaled time. Negative values are taken as 0.</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    /// <summary>Real seconds since the player was made, read live from the clock; safe from any thread.</summary>
    public double RealSinceStartup => clock.Seconds - clockStart;

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InPhysicsStep { get; internal set; }

    private double ScaledDelta { get; set; }

    internal void Advance(double realDelta)
    {
        FrameCount++;
        RealDelta = (float)realDelta;
        ScaledDelta = realDelta * scale;
        RealSeconds += realDelta;
        Seconds += ScaledDelta;
    }

    internal double LastScaledDelta => ScaledDelta;
}
