using Engine.Gui;
using Engine.Maths;
using Engine.Raylib.Fonts;

namespace Engine.Raylib.Rendering;

/// <summary>Text sizes from the real glyph font, so GUI layout matches what is drawn. Needs an open window.</summary>
public sealed class GlyphTextMeasurer(GlyphFont font) : ITextMeasurer
{
    /// <summary>Room between lines beyond the glyph height, as a share of the font size.</summary>
    public const float LineGap = 0.25f;

    public Vector2 MeasureLine(string text, int fontSize)
    {
        if (text.Length == 0) return new Vector2(0, LineHeight(fontSize));
        font.Require(text);
        var size = Raylib_cs.Raylib.MeasureTextEx(font.Font, text, fontSize, 0);
        return new Vector2(MathF.Ceiling(size.X), LineHeight(fontSize));
    }

    public float LineHeight(int fontSize) => MathF.Ceiling(fontSize * (1 + LineGap));
}
