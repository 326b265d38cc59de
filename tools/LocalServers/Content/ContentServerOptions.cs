namespace LocalServers.Content;

public sealed class ContentServerOptions
{
    /// <summary>The longest a stalled answer is held before it goes on by itself.</summary>
    public TimeSpan StallCap { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A file that gets one line per request as it arrives ("GET /path?query"), for whoever watches from outside.</summary>
    public string? RequestLogFile { get; init; }
}
