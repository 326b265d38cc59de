using System.Buffers.Binary;
using Client.Net;

namespace LocalServers.Game;

/// <summary>The 20-byte head of a client packet and the checks the server makes on it.</summary>
public readonly record struct ClientHead(int Length, long Times, int CheckWord, int MsgId)
{
    public int Counter => NetProtocol.CounterFromCheckWord(Length, CheckWord);

    public static ClientHead Parse(ReadOnlySpan<byte> head) => new(
        BinaryPrimitives.ReadInt32BigEndian(head),
        BinaryPrimitives.ReadInt64BigEndian(head[4..]),
        BinaryPrimitives.ReadInt32BigEndian(head[12..]),
        BinaryPrimitives.ReadInt32BigEndian(head[16..]));

    /// <summary>
    /// Null when the head is acceptable, else why not. The counter is process-wide on the client, so one
    /// connection sees it rise but not necessarily by one; a counter that does not move forward from the
    /// previous packet of the connection means the check word is wrong.
    /// </summary>
    public string? Reject(int maxLength, int? previousCounter)
    {
        if (Length < NetProtocol.SendHeadSize || Length > maxLength)
            return $"length {Length} out of range";
        if (MsgId <= 0)
            return $"message id {MsgId} not positive";
        if (previousCounter is int previous && unchecked(Counter - previous) <= 0)
            return $"check word {CheckWord} gives counter {Counter} after {previous}";
        return null;
    }
}
