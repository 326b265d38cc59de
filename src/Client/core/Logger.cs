/*
 * Filters messages by a process-wide level, then hands the formatted line to EngineLog. Each
 * output method asks canOutput before building its text, so a disabled level costs no formatting.
 * CurLevel can be changed at any time and applies from the next call.
 */
namespace Client.Core;

/// <summary>
/// Leveled static logger writing tagged, time-stamped lines to the engine log. At the default level
/// only print lines appear, which keeps the pool and container messages quiet.
/// </summary>
public static class Logger
{
    [Flags]
    public enum Level
    {
        None = 0,
        Log = 1,
        Error = 2,
        Warning = 4,
        Print = 8,
        All = 16,
    }

    /// <summary>
    /// Volatile, so a level set on one thread is seen by the others.
    /// </summary>
    private static volatile int s_curLevel = (int)Level.Print;

    public static Level CurLevel
    {
        get => (Level)s_curLevel;
        set => s_curLevel = (int)value;
    }

    public static bool canOutput(Level level)
    {
        var current = CurLevel;
        // All is a value of its own, not the union of the other bits, so it is matched by
        // equality. With Error | Print (10), Error passes since 10 & 2 is 2, while Warning fails
        // since 10 & 4 is 0.
        return current == Level.All || (current & level) == level;
    }

    public static string currentTime(bool utc) => (utc ? DateTime.UtcNow : DateTime.Now).ToString();

    /// <summary>
    /// Null items leave an empty place: "a", null, "b" gives "a,,b".
    /// </summary>
    public static string combineStr(params string?[]? msgs) => msgs == null ? string.Empty : string.Join(",", msgs);

    public static void print(string? msg)
    {
        if (canOutput(Level.Print))
            EngineLog.Info("<color=green>" + msg + "--[" + currentTime(false) + "][PRINT]</color>");
    }

    public static void log(string? msg)
    {
        if (canOutput(Level.Log))
            EngineLog.Info("<color=white>" + msg + "--[" + currentTime(false) + "][LOG]</color>");
    }

    public static void err(string? msg)
    {
        if (canOutput(Level.Error))
            EngineLog.Error("<color=red>" + msg + "--[" + currentTime(false) + "][ERR]</color>");
    }

    public static void err(params string?[]? msgs)
    {
        if (canOutput(Level.Error))
            err(combineStr(msgs));
    }

    public static void wrn(string? msg)
    {
        if (canOutput(Level.Warning))
            EngineLog.Warning(msg + "--[" + currentTime(false) + "][WRN]");
    }
}
