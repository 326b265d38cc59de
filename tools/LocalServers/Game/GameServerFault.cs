namespace LocalServers.Game;

/// <summary>How the game server answers requests; everything but <see cref="None"/> is for tests.</summary>
public enum GameServerFault
{
    /// <summary>Answer every request properly.</summary>
    None,
    /// <summary>Read requests but never answer.</summary>
    Stall,
    /// <summary>Send the first half of the answer, then close the connection.</summary>
    CloseMidPacket,
    /// <summary>Answer with a head whose size is below 4.</summary>
    HeadSizeBelowFour,
    /// <summary>Answer with a head whose size is the largest the head can carry, then nothing more.</summary>
    HeadSizeOverLimit,
    /// <summary>Answer with the gzip flag and a payload that is no gzip stream.</summary>
    GarbageGzip,
}
