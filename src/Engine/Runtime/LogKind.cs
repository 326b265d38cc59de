namespace Engine.Runtime;

/// <summary>Kinds of log message, as handed to the log callbacks.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Assert,
    Exception,
}
