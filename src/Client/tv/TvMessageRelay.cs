using Engine.Scene;
using QuorvSDK;

namespace Client.Tv;

/// <summary>Receives the platform's messages on "_Canvas", the object the call-back registration names, and hands them to the current handler.</summary>
public sealed class TvMessageRelay : Behaviour
{
    public const string ObjectName = "_Canvas";

    public void pathData(string? text) => TVHandler.instance?.pathData(text);
}
