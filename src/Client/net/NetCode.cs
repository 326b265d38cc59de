namespace Client.Net;

/// <summary>
/// Results of the network layer as the connect and disconnect callbacks see them. A socket error caught
/// while connecting or reading is passed as its own (positive) error code instead.
/// </summary>
public enum NetCode
{
    Unknown = -100,
    CreateTCPErr = -99,
    ConnectErr = -98,
    EndConnectErr = -97,
    ConnectFalse = -96,
    /// <summary>The peer sent a packet head that cannot be framed; the connection is closed.</summary>
    ReciveDisconnect = -95,
    CloseErr = -94,
    TCPNullErr = -93,
    SendErr = -92,
    ReceiveErr = -91,
    EndReadErr = -90,
    IsConnecting = -89,
    IsConnected = -88,
    TimeOut = -111,
    Success = -222,
    Closed = -333,
}
