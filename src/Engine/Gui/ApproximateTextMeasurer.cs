using Engine.Maths;

namespace Engine.Gui;

/// <summary>
/// A font-free estimate for headless runs and tests: wide (CJK, full-width) characters are one font size wide,
/// others a bit over half of it.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 MeasureLine(string text, int fontSize)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes()) width += IsWide(rune.Value) ? fontSize : fontSize * 0.55f;
        return new Vector2(MathF.Ceiling(width), LineHeight(fontSize));
    }

    public float LineHeight(int fontSize) => MathF.Ceiling(fontSize * 1.25f);

    internal static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
