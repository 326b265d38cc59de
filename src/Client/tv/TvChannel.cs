namespace Client.Tv;

/// <summary>The channel whose builds are driven by a TV remote.</summary>
public static class TvChannel
{
    public const string Name = "drulo_quorv";

    public static bool IsTv(string? channelName) => string.Equals(channelName, Name, StringComparison.Ordinal);
}
