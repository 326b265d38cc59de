namespace Engine.Raylib;

/// <summary>No X display answered, so a window cannot be opened.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
