namespace Engine.Runtime;

/// <summary>
/// What a task may yield besides null (one frame), a <see cref="TaskHandle"/> or another iterator (a nested task).
/// Every wait lasts at least until the next frame, so a zero wait means "next frame".
/// </summary>
public sealed class Wait
{
    internal enum WaitKind
    {
        Frame,
        ScaledSeconds,
        RealSeconds,
        EndOfFrame,
    }

    private Wait(WaitKind kind, double seconds)
    {
        Kind = kind;
        Duration = seconds;
    }

    internal WaitKind Kind { get; }

    internal double Duration { get; }

    /// <summary>Resume on the next frame (same as yielding null).</summary>
    public static Wait NextFrame { get; } = new(WaitKind.Frame, 0);

    /// <summary>Resume after the frame's render and GUI pass (this frame, when yielded before them).</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame, 0);

    /// <summary>Resume once this many scaled seconds have passed; never while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.ScaledSeconds, Math.Max(0, seconds));

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, Math.Max(0, seconds));

    public override string ToString() => Kind switch
    {
        WaitKind.ScaledSeconds => $"Wait.Seconds({Duration})",
        WaitKind.RealSeconds => $"Wait.RealSeconds({Duration})",
        _ => $"Wait.{Kind}",
    };
}
