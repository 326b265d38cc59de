namespace Engine.Raylib.Fonts;

/// <summary>A font file that cannot be read: truncated, not an OpenType font or collection, or missing a table we need.</summary>
public sealed class FontFormatException(string message) : Exception(message);
