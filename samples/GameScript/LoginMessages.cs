using Client.Core;
using Client.Net;
using LocalServers.Game;

namespace GameScript;

/// <summary>Login: the account name. The send loop calls Write, so it only reads its own fields.</summary>
public class LoginRequest : BaseMessage
{
    public string Account = "";

    public override int GetMsgId() => SampleGameMsgIds.Login;

    public override int Write(byte[] bytes, int offset)
    {
        XBuffer.WriteString(Account, bytes, ref offset);
        return offset;
    }
}

/// <summary>The login's answer: a result (0 = accepted) and the player's id.</summary>
public class LoginReply : BaseMessage
{
    public int Result = -1;
    public int PlayerId;

    public override int GetMsgId() => SampleGameMsgIds.Login;

    public override int Read(byte[] bytes, int offset)
    {
        Result = XBuffer.ReadInt(bytes, ref offset);
        PlayerId = XBuffer.ReadInt(bytes, ref offset);
        return offset;
    }
}

/// <summary>Asks for the server's clock; no body.</summary>
public class TimeSyncRequest : BaseMessage
{
    public override int GetMsgId() => SampleGameMsgIds.TimeSync;
}

/// <summary>The server's clock in milliseconds since 1970.</summary>
public class TimeSyncReply : BaseMessage
{
    public long ServerMilliseconds;

    public override int GetMsgId() => SampleGameMsgIds.TimeSync;

    public override int Read(byte[] bytes, int offset)
    {
        ServerMilliseconds = XBuffer.ReadLong(bytes, ref offset);
        return offset;
    }
}
