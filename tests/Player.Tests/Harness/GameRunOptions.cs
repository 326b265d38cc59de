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

    /// <summary>The device's locale (LANG and LC_ALL): the language the game takes for the device's.</summary>
    public string Locale { get; init; } = "C.UTF-8";

    /// <summary>The game sees its data folder read-only (a read-only bind mount as root, else no write permission).</summary>
    public bool ReadOnlyDataDir { get; init; }
}
