namespace Client.Net;

/// <summary>
/// The constants of the game's TCP protocol. The game server has to agree on every one of them,
/// so they live in one place that the server side can reference too.
/// </summary>
public static class NetProtocol
{
    /// <summary>Bytes of the client-to-server head: length, client time, check word, message id.</summary>
    public const int SendHeadSize = 20;

    /// <summary>Bytes of the server-to-client head word (size and flag).</summary>
    public const int ReceiveHeadSize = 4;

    /// <summary>Bytes of the message id that follows the server head word; counted in its size.</summary>
    public const int MsgIdSize = 4;

    /// <summary>Largest single write of the send loop.</summary>
    public const int MaxSendBatch = 8192;

    /// <summary>Fixed 24-bit mask mixed into the check word.</summary>
    public const int CheckMask = 0x5A3C96;

    /// <summary>First value of the process-wide packet counter.</summary>
    public const int CounterStart = 0x00010000;

    /// <summary>Bits 0-22 of the server head word hold the size.</summary>
    public const int SizeMask = 0x7FFFFF;

    /// <summary>The flag byte (bits 24-31) that marks a gzip payload; any other value is plain.</summary>
    public const int GzipFlag = 1;

    /// <summary>Largest size a server head can carry; the receive ring never grows past it.</summary>
    public const int MaxReceivePacketSize = SizeMask;

    /// <summary>A gzip payload may inflate to at most this many bytes.</summary>
    public const int MaxInflatedSize = 8 * 1024 * 1024;

    /// <summary>Check word of a client packet: its length, the packet counter and the mask.</summary>
    public static int CheckWord(int length, int counter) => length ^ counter ^ CheckMask;

    /// <summary>Recovers the packet counter from a client packet's length and check word.</summary>
    public static int CounterFromCheckWord(int length, int checkWord) => checkWord ^ length ^ CheckMask;

    /// <summary>Builds a server head word from the size (message id + payload) and the flag byte.</summary>
    public static uint HeadWord(int size, int flag) => ((uint)(flag & 0xFF) << 24) | ((uint)size & SizeMask);
}
