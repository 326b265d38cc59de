/*
 * Splits marked-up text into runs that each have one colour, size and weight. Parse walks the
 * string once, gathering plain characters in a buffer, while stacks of colours and sizes and a
 * bold counter hold the style in force. Each style tag flushes the buffer before it changes that
 * style, so the gathered text keeps the style it was written under. UIRichTextField feeds the
 * result to the text layout.
 */
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// Reads the rich-text markup: [color=#RRGGBB]..[/color], [size=N]..[/size], [b]..[/b] and [br] for a line
/// break. Unknown or unbalanced tags are kept as text, so a stray bracket never loses words.
/// </summary>
public static class UIRichText
{
    public static List<UITextRun> Parse(string text, Color color, float fontSize, bool bold)
    {
        var runs = new List<UITextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // A bold base counts as one level that no closing tag may remove, so a stray [/b] in bold
        // text stays as text.
        int boldDepth = bold ? 1 : 0;
        var piece = new System.Text.StringBuilder();

        // Ends the current run with the innermost style. An empty buffer adds nothing, so adjacent
        // tags make no empty runs.
        void Flush()
        {
            if (piece.Length == 0) return;
            runs.Add(new UITextRun(piece.ToString(), colors.Count > 0 ? colors.Peek() : color, sizes.Count > 0 ? sizes.Peek() : fontSize, boldDepth > 0));
            piece.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            // A bracket with no closing one after it gives -1 and is copied as an ordinary
            // character.
            var close = text[i] == '[' ? text.IndexOf(']', i + 1) : -1;
            if (close < 0)
            {
                piece.Append(text[i++]);
                continue;
            }

            var tag = text[(i + 1)..close];
            var known = true;
            if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && UIColors.TryParse(tag[6..], out var c))
            {
                Flush();
                colors.Push(c);
            }
            else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && float.TryParse(tag[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s))
            {
                Flush();
                sizes.Push(s);
            }
            else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                boldDepth++;
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
            {
                Flush();
                colors.Pop();
            }
            else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase) && sizes.Count > 0)
            {
                Flush();
                sizes.Pop();
            }
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && boldDepth > (bold ? 1 : 0))
            {
                Flush();
                boldDepth--;
            }
            else if (tag.Equals("br", StringComparison.OrdinalIgnoreCase))
            {
                // A break changes no style, so the newline joins the current run without a flush.
                piece.Append('\n');
            }
            else
            {
                known = false;
            }

            if (known) i = close + 1;
            else piece.Append(text[i++]);
        }

        // Adds the text after the last tag; a style left open simply lasts to here.
        Flush();
        return runs;
    }
}
