using Engine.Runtime;

namespace Client.Core;

/// <summary>
/// The one place core code reaches the engine log, so tests can watch what is written without
/// redirecting the process's console. The capture flows with the execution context, so threads a
/// test starts report to that test only.
/// </summary>
internal static class EngineLog
{
    private static readonly AsyncLocal<Action<LogKind, string>?> s_capture = new();

    internal static Action<LogKind, string>? Capture
    {
        get => s_capture.Value;
        set => s_capture.Value = value;
    }

    public static void Write(LogKind kind, string message)
    {
        var capture = s_capture.Value;
        if (capture != null)
        {
            capture(kind, message);
            return;
        }
        switch (kind)
        {
            case LogKind.Warning: Log.Warning(message); break;
            case LogKind.Error: Log.Error(message); break;
            default: Log.Info(message); break;
        }
    }

    public static void Info(string message) => Write(LogKind.Info, message);
    public static void Warning(string message) => Write(LogKind.Warning, message);
    public static void Error(string message) => Write(LogKind.Error, message);

    /// <summary>A caught exception as the error line the conventions ask for: message, then stack.</summary>
    public static void Exception(string where, Exception e) => Error(where + ": " + e.Message + "\n" + e.StackTrace);
}
