namespace Client.Core;

/// <summary>Forwards text to the one callback the script sets; silent until then.</summary>
public static class DelegateLogger
{
    private static volatile Action<string>? s_logger;

    public static Action<string>? logger => s_logger;

    public static void SetLogger(Action<string>? logAction) => s_logger = logAction;

    public static void Log(string msg) => s_logger?.Invoke(msg);
}
