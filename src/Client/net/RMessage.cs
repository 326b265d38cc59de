namespace Client.Net;

/// <summary>
/// A received message on its way to the main thread. <see cref="ByteContent"/> comes from the byte pool
/// and may be longer than the payload; it and <see cref="msg"/> are valid only while the record is dispatched.
/// </summary>
public sealed class RMessage
{
    public int MsgId;

    /// <summary>0 for data; the <see cref="NetCode"/> for the connect and disconnect events.</summary>
    public int RetCode;

    public byte[]? ByteContent;

    public BaseMessage? msg;

    /// <summary>Valid bytes of <see cref="ByteContent"/>.</summary>
    internal int ByteLength;
}
