namespace Client.Net;

/// <summary>Where a network log line goes: the engine's error, warning or info log.</summary>
public enum LogType
{
    Err = 0,
    Wrn = 1,
    Log = 2,
}
