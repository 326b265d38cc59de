namespace LocalServers.Content;

public sealed class ContentServerOptions
{
    /// <summary>The longest a stalled answer is held before it goes on by itself.</summary>
    public TimeSpan StallCap { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A folder whose files answer in place of the root's files of the same path (what only this run knows, such as its ports).</summary>
    public string? OverlayFolder { get; init; }

    /// <summary>A file that gets one line per request as it arrives ("GET /path?query"), for whoever watches from outside.</summary>
    public string? RequestLogFile { get; init; }
}
