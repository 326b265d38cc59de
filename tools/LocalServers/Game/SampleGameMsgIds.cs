namespace LocalServers.Game;

/// <summary>
/// Message ids of the sample game, shared by the local game server and the sample script
/// (which can compile this file in as a linked source). 101 and 102 are taken by the client's
/// connect and disconnect events, so the game's own ids start at 1001.
/// </summary>
public static class SampleGameMsgIds
{
    /// <summary>Client: account name (string). Server answers with the same id: result (int, 0 = ok), player id (int).</summary>
    public const int Login = 1001;

    /// <summary>Client: any bytes. Server answers with the same id and the same bytes.</summary>
    public const int Echo = 1002;

    /// <summary>Client: empty. Server answers with the same id: its clock in milliseconds since 1970 UTC (long).</summary>
    public const int TimeSync = 1003;

    /// <summary>Server only: a notice pushed without a request (string).</summary>
    public const int ServerPush = 1004;

    /// <summary>Client: any bytes. Server answers with the same id and the same bytes, gzip-compressed.</summary>
    public const int EchoGzip = 1005;
}
