namespace LocalServers.Content;

public sealed class ContentServerOptions
{
    /// <summary>The longest a stalled answer is held before it goes on by itself.</summary>
    public TimeSpan StallCap { get; init; } = TimeSpan.FromSeconds(60);
}
