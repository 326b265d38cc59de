using Engine.Gui;
using Engine.Raylib.Fonts;

namespace Engine.Raylib.UI;

/// <summary>Measures text with the font the stage is drawn with, so layout and drawing agree. Needs an open window.</summary>
public sealed class GlyphTextMeasurer(Canvas canvas, GlyphFont font) : ITextMeasurer
{
    public Engine.Maths.Vector2 MeasureLine(string text, int fontSize)
    {
        var size = canvas.MeasureText(font, text, fontSize);
        return new Engine.Maths.Vector2(MathF.Ceiling(size.X), LineHeight(fontSize));
    }

    public float LineHeight(int fontSize) => MathF.Ceiling(fontSize * 1.25f);
}
