namespace LocalServers.Game;

public sealed class GameServerOptions
{
    /// <summary>Largest client packet accepted (head included); larger ones close the connection.</summary>
    public int MaxRequestLength { get; init; } = 1024 * 1024;

    /// <summary>The server stops by itself after this long, so a forgotten one never outlives its test run.</summary>
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Keep every received packet for inspection; off for long runs such as benchmarks.</summary>
    public bool KeepPackets { get; init; } = true;

    /// <summary>Gets the server's log lines (logins), on the connection's thread; none when null.</summary>
    public Action<string>? Log { get; init; }
}
