/*
 * Splits text into the lines that fit a given width. Lines cuts the text into paragraphs at
 * newlines, takes each paragraph's tokens in order and adds them to the current line while the
 * measured result fits. A token too wide for a line of its own goes through BreakLong, which emits
 * full chunks and leaves the remainder as the current line, so later tokens continue after it.
 */
using System.Text;

namespace Engine.Gui;

/// <summary>
/// Greedy line breaking: at spaces between words, anywhere between wide (CJK) characters, and inside a word
/// only when the word alone is wider than the line.
/// </summary>
internal static class TextWrap
{
    public static List<string> Lines(string text, float width, int fontSize, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            // Without a positive width nothing could fit, so the paragraph is kept whole and
            // untrimmed.
            if (width <= 0)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = new StringBuilder();
            foreach (var token in Tokens(paragraph))
            {
                var candidate = line.ToString() + token;
                // Trailing spaces are left out of the measurement, so a space hanging over the
                // edge does not push its word to the next line.
                if (line.Length == 0 || measurer.MeasureLine(candidate.TrimEnd(), fontSize).X <= width)
                {
                    line.Append(token);
                    // The lengths match only when this token has just started the line; a longer
                    // line has already passed the width test above.
                    if (line.Length == token.Length && measurer.MeasureLine(token.TrimEnd(), fontSize).X > width) BreakLong(line, lines, width, fontSize, measurer);
                    continue;
                }

                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                // A token can be spaces alone, for instance after a wide character; trimming then
                // leaves the new line empty and the next token starts it.
                line.Append(token.TrimStart());
                if (measurer.MeasureLine(line.ToString().TrimEnd(), fontSize).X > width) BreakLong(line, lines, width, fontSize, measurer);
            }

            // Runs for an empty paragraph too, which keeps blank lines in the result.
            lines.Add(line.ToString().TrimEnd());
        }

        return lines;
    }

    /// <summary>Moves full-width chunks of an over-long line into <paramref name="lines"/>, leaving the rest in <paramref name="line"/>.</summary>
    private static void BreakLong(StringBuilder line, List<string> lines, float width, int fontSize, ITextMeasurer measurer)
    {
        var rest = line.ToString();
        line.Clear();
        var chunk = new StringBuilder();
        foreach (var rune in rest.EnumerateRunes())
        {
            var next = chunk.ToString() + rune;
            // The length test lets a chunk take one character even if that alone is too wide, so
            // no empty line is emitted. With 10-pixel characters and width 30, "abcdefgh" emits
            // "abc" and "def" and leaves "gh".
            if (chunk.Length > 0 && measurer.MeasureLine(next, fontSize).X > width)
            {
                lines.Add(chunk.ToString());
                chunk.Clear();
            }

            chunk.Append(rune.ToString());
        }

        line.Append(chunk);
    }

    /// <summary>Words with their trailing spaces; each wide character is a token of its own.</summary>
    private static IEnumerable<string> Tokens(string paragraph)
    {
        var token = new StringBuilder();
        var afterSpace = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var isSpace = Rune.IsWhiteSpace(rune);
            if (ApproximateTextMeasurer.IsWide(rune.Value))
            {
                if (token.Length > 0) yield return token.ToString();
                token.Clear();
                yield return rune.ToString();
                afterSpace = false;
                continue;
            }

            // A word starting after spaces closes the previous token: "to be" gives "to " and
            // "be".
            if (!isSpace && afterSpace)
            {
                yield return token.ToString();
                token.Clear();
            }

            token.Append(rune.ToString());
            afterSpace = isSpace;
        }

        if (token.Length > 0) yield return token.ToString();
    }
}
