namespace Player.Tests.Harness;

/// <summary>How one run of the game is started.</summary>
public sealed record GameRunOptions
{
    /// <summary>Given to the game as --data-dir.</summary>
    public required string DataDir { get; init; }

    /// <summary>Further command-line options.</summary>
    public IReadOnlyList<string> Args { get; init; } = [];

    /// <summary>Pass --request-log so the local content server's requests can be read.</summary>
    public bool LogRequests { get; init; } = true;

    /// <summary>The game sees its data folder read-only (a read-only bind mount as root, else no write permission).</summary>
    public bool ReadOnlyDataDir { get; init; }
}
