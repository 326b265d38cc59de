namespace Player.Tests.Harness;

/// <summary>A rectangle of window pixels, origin at the top left.</summary>
public readonly record struct Box(int X, int Y, int Width, int Height)
{
    public (int X, int Y) Center => (X + Width / 2, Y + Height / 2);

    public override string ToString() => $"{Width}x{Height} at ({X}, {Y})";
}
