namespace Client.Tv;

/// <summary>The frame rate the cursor effects size their per-frame steps by: the target rate when set to at least 1, else 60.</summary>
public static class TvFrameRate
{
    public const int Fallback = 60;

    /// <summary>The target frame rate; below 1 means "not set".</summary>
    public static int Target { get; set; } = -1;

    public static int Fps => Target >= 1 ? Target : Fallback;
}
