/*
 * Turns styled runs into positioned lines, measuring text through the supplied measurer. Build
 * splits each run at line breaks and asks Fit how much of the remainder goes on the current line,
 * while its local EndLine closes a line and moves down to the next. The x offset, line height and
 * pending pieces carry over from run to run, so one line can mix styles.
 */
using Engine.Gui;

namespace Engine.UI;

/// <summary>
/// Breaks styled runs into lines: at line breaks, and (when a width is given) wherever the next character
/// would pass it, preferring the last space on the line. CJK text breaks between any two characters.
/// </summary>
public static class UITextLayout
{
    public static List<UITextLine> Build(IReadOnlyList<UITextRun> runs, float maxWidth, float lineSpacing, ITextMeasurer measurer)
    {
        var lines = new List<UITextLine>();
        var current = new List<(UITextRun Run, float X)>();
        float x = 0, y = 0, lineHeight = 0;

        void EndLine(float fallbackSize)
        {
            // A line without pieces has no measured height, so it takes that of the fallback font
            // size and a blank line still takes up space.
            var h = lineHeight > 0 ? lineHeight : measurer.LineHeight((int)MathF.Round(fallbackSize));
            lines.Add(new UITextLine([.. current], x, h, y));
            y += h + lineSpacing;
            current.Clear();
            x = 0;
            lineHeight = 0;
        }

        foreach (var run in runs)
        {
            int size = (int)MathF.Round(run.FontSize);
            var parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) EndLine(run.FontSize);
                var rest = parts[p];
                while (rest.Length > 0)
                {
                    var fit = maxWidth > 0 ? Fit(rest, maxWidth - x, size, measurer, x == 0) : rest.Length;
                    // Fit returns 0 only when x is not 0. Ending the line resets x, so the retry
                    // takes at least one character and the loop cannot stall.
                    if (fit == 0)
                    {
                        EndLine(run.FontSize);
                        continue;
                    }

                    var piece = rest[..fit];
                    var width = measurer.MeasureLine(piece, size).X;
                    current.Add((run with { Text = piece }, x));
                    x += width;
                    lineHeight = MathF.Max(lineHeight, measurer.LineHeight(size));
                    rest = rest[fit..];
                    if (rest.Length > 0)
                    {
                        EndLine(run.FontSize);
                        rest = rest.TrimStart(' ');
                    }
                }
            }
        }

        // Empty input still yields one line, and a trailing break adds a blank one: "a\n" gives
        // two lines.
        if (current.Count > 0 || lines.Count == 0 || runs.Count > 0 && runs[^1].Text.EndsWith('\n'))
        {
            EndLine(runs.Count > 0 ? runs[^1].FontSize : 12);
        }

        return lines;
    }

    /// <summary>How many characters of <paramref name="text"/> fit in <paramref name="room"/>; at least one at a line start.</summary>
    private static int Fit(string text, float room, int size, ITextMeasurer measurer, bool lineStart)
    {
        if (measurer.MeasureLine(text, size).X <= room) return text.Length;
        int fit = 0;
        for (int i = 1; i <= text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i - 1]) && i < text.Length) continue;
            if (measurer.MeasureLine(text[..i], size).X > room) break;
            fit = i;
        }

        if (fit == 0) return lineStart ? Math.Min(text.Length, char.IsHighSurrogate(text[0]) ? 2 : 1) : 0;
        // With "hello world" and a fit of 8, the last space is at index 5, so 6 characters stay
        // and "world" moves down whole.
        var space = text.LastIndexOf(' ', fit - 1, fit);
        return space > 0 && fit < text.Length && text[fit] != ' ' ? space + 1 : fit;
    }
}
