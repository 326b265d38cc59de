namespace Game;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame drawn.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Run frames without a window (no native calls at all).</summary>
    public bool Headless { get; init; }

    /// <summary>Use the configured server addresses; start no local servers.</summary>
    public bool Remote { get; init; }

    /// <summary>Skip the start-up sequence and launch the script at once.</summary>
    public bool DebugMode { get; init; }

    /// <summary>The local servers serve a remote configuration that puts the client in auditing mode.</summary>
    public bool Auditing { get; init; }

    /// <summary>Quit once the script's entry has returned (headless): a whole start, timed from outside.</summary>
    public bool QuitAtScript { get; init; }

    /// <summary>The build's channel in place of the one in the built-in "channel" asset.</summary>
    public string? Channel { get; init; }

    /// <summary>The expansion file the simulated device holds for the package; none when null.</summary>
    public string? ExpansionFile { get; init; }

    /// <summary>A file the local content server appends one line per request to.</summary>
    public string? RequestLog { get; init; }

    /// <summary>Print the usage and run nothing.</summary>
    public bool Help { get; init; }
}
