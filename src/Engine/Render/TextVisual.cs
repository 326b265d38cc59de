using Engine.Gui;
using Engine.Maths;

namespace Engine.Render;

/// <summary>Text placed in the world at its object, <see cref="FontSize"/> pixels high at one world unit per 100 pixels.</summary>
public sealed class TextVisual : Visual
{
    public string Text { get; set; } = "";
    public int FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
}
