using System.Text;

namespace Client.Tv;

/// <summary>
/// Removes "/* ... */" comments from rule files, either slash may be the full-width "／". A comment never spans
/// lines, needs at least one character between its stars ("/**/" is text), and reaches to the last closing
/// mark of its line, so two comments on one line take the text between them too. One left-to-right pass per
/// line: no backtracking, linear in the input.
/// </summary>
internal static class RuleComments
{
    public static string Strip(string text)
    {
        var result = new StringBuilder(text.Length);
        var lineStart = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && !IsLineEnd(text[i])) continue;
            StripLine(text, lineStart, i, result);
            if (i < text.Length) result.Append(text[i]);
            lineStart = i + 1;
        }

        return result.ToString();
    }

    private static void StripLine(string text, int start, int end, StringBuilder result)
    {
        // The star of the line's last closing mark; only openings at least three before it can match it.
        var close = -1;
        for (var j = end - 2; j >= start; j--)
        {
            if (text[j] == '*' && IsSlash(text[j + 1]))
            {
                close = j;
                break;
            }
        }

        var open = -1;
        for (var i = start; i + 1 < end; i++)
        {
            if (IsSlash(text[i]) && text[i + 1] == '*')
            {
                open = i;
                break;
            }
        }

        if (open < 0 || close < open + 3)
        {
            result.Append(text, start, end - start);
            return;
        }

        result.Append(text, start, open - start);
        result.Append(text, close + 2, end - close - 2);
    }

    private static bool IsSlash(char c) => c is '/' or '／';

    private static bool IsLineEnd(char c) => c is '\r' or '\n';
}
