namespace Engine.Runtime;

/// <summary>The engine log. Every layer above writes here; the backend decides where it goes.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogKind.Info, message);
    public static void Warning(string message) => Write(LogKind.Warning, message);
    public static void Error(string message) => Write(LogKind.Error, message);

    private static void Write(LogKind kind, string message)
    {
        var writer = kind == LogKind.Info ? Console.Out : Console.Error;
        writer.WriteLine(message);
    }
}

public enum LogKind
{
    Info,
    Warning,
    Error,
}
