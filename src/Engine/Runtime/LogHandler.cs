namespace Engine.Runtime;

/// <summary>A log callback: the message, its stack trace (may be empty) and its kind.</summary>
public delegate void LogHandler(string message, string stackTrace, LogKind kind);
