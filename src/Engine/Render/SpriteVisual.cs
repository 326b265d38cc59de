using Engine.Maths;

namespace Engine.Render;

/// <summary>Draws a sprite at its object, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteVisual : Visual
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}
