namespace Engine.Raylib;

/// <summary>An 8-bit RGBA colour, so callers of the backend need no raylib types.</summary>
public readonly record struct DrawColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly DrawColor White = new(255, 255, 255);
    public static readonly DrawColor Black = new(0, 0, 0);

    internal Raylib_cs.Color ToRaylib() => new(R, G, B, A);
}
