using Engine.Gui;
using Engine.Maths;
using Engine.Raylib.Fonts;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws aligned, possibly multi-line text with the glyph font. Lines are spaced by the measurer's line height,
/// so what the GUI laid out and what is drawn agree.
/// </summary>
public sealed class TextPainter(GlyphFont font, ITextMeasurer measurer)
{
    public GlyphFont Font { get; } = font;

    public ITextMeasurer Measurer { get; } = measurer;

    /// <summary>Size of the whole block: widest line by line height times lines, the last line only as tall as the font.</summary>
    public Vector2 MeasureBlock(string[] lines, float fontSize, out float[] widths)
    {
        widths = new float[lines.Length];
        float widest = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            widths[i] = MeasureLine(lines[i], fontSize);
            widest = MathF.Max(widest, widths[i]);
        }

        var height = lines.Length == 0 ? 0 : (lines.Length - 1) * LineHeight(fontSize) + fontSize;
        return new Vector2(widest, height);
    }

    /// <summary>Draws the lines of a block whose top-left corner is <paramref name="topLeft"/>.</summary>
    public void DrawBlock(string[] lines, float[] widths, Vector2 topLeft, float blockWidth, float fontSize, TextAlign align, Color color)
    {
        var ink = ToDrawColor(color);
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var x = TextPlacement.LineLeft(align, topLeft.X, blockWidth, widths[i]);
            var y = topLeft.Y + i * LineHeight(fontSize);
            Font.Require(lines[i]);
            Raylib_cs.Raylib.DrawTextEx(Font.Font, lines[i], new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), fontSize, 0, ink.ToRaylib());
        }
    }

    public static string[] SplitLines(string text) => text.Replace("\r\n", "\n").Split('\n');

    public static DrawColor ToDrawColor(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new DrawColor(r, g, b, a);
    }

    // Measured at whole font sizes the GUI asks for; world text can be fractional, so scale from the measurer's size.
    private float MeasureLine(string line, float fontSize)
    {
        var whole = Math.Max(1, (int)MathF.Round(fontSize));
        return Measurer.MeasureLine(line, whole).X * fontSize / whole;
    }

    private float LineHeight(float fontSize)
    {
        var whole = Math.Max(1, (int)MathF.Round(fontSize));
        return Measurer.LineHeight(whole) * fontSize / whole;
    }
}
