namespace Client.Net;

/// <summary>
/// A message the send queue takes: its id, size and bytes come from the message itself, which may be
/// a native <see cref="BaseMessage"/> or a script message behind an adaptor. The send loop calls these
/// three on its own thread.
/// </summary>
public interface IMsg
{
    int GetMsgId();

    int GetMsgSize();

    byte[]? GetMsgData();
}
