namespace Engine.Raylib.Fonts;

/// <summary>raylib did not give us the glyphs we asked for (it falls back to its built-in font without saying so).</summary>
public sealed class FontLoadException(string message) : Exception(message);
