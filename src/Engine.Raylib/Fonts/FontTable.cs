namespace Engine.Raylib.Fonts;

/// <summary>One entry of a font's table directory; offsets are from the start of the file the face lives in.</summary>
public readonly record struct FontTable(string Tag, uint Checksum, uint Offset, uint Length);
