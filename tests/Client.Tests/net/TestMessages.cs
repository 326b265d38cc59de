using Client.Core;
using Client.Net;

namespace Client.Tests.Net;

/// <summary>A native message whose body is a fixed byte string.</summary>
public class BytesMessage : BaseMessage
{
    public int Id = 7;
    public byte[] Body = [];
    public int Returned;

    public override int GetMsgId() => Id;

    public override int Write(byte[] bytes, int offset)
    {
        if (bytes.Length < offset + Body.Length)
            throw new XBufferOutOfIndexException();
        Body.CopyTo(bytes, offset);
        return offset + Body.Length;
    }

    public override int Read(byte[] bytes, int offset)
    {
        Body = bytes;
        return offset + bytes.Length;
    }

    public override void FakeDtr()
    {
        base.FakeDtr();
        Returned++;
    }
}

/// <summary>A message whose id, size and data are whatever the test says, like a script message seen through its adaptor.</summary>
public class ForeignMsg : IMsg, IScriptMessageAdaptor
{
    public int Id = 9;
    public int Size;
    public byte[]? Data;
    public bool IsAdaptor;
    public string? ScriptType;
    public int IdCalls;

    public int GetMsgId()
    {
        IdCalls++;
        return Id;
    }

    public int GetMsgSize() => Size;

    public byte[]? GetMsgData() => Data;

    public string? ScriptTypeFullName => ScriptType;
}

/// <summary>The same message without the adaptor marker.</summary>
public sealed class PlainForeignMsg : IMsg
{
    public int GetMsgId() => 0;

    public int GetMsgSize() => 0;

    public byte[]? GetMsgData() => null;
}
