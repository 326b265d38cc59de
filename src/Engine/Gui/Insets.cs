namespace Engine.Gui;

/// <summary>Space inside a control's edges, in pixels.</summary>
public readonly record struct Insets(float Left, float Right, float Top, float Bottom)
{
    public static Insets All(float pixels) => new(pixels, pixels, pixels, pixels);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
