/*
 * Exercises interpolated strings whose pieces are evaluated where exceptions are thrown, filtered
 * or cleaned up, or where a writer is disposed. The methods are independent and share no state;
 * each returns text, or a pass number, that shows which blocks ran and in what order.
 */
namespace ScriptCorpus;

// String interpolation inside try, catch and finally blocks and inside a using.
public static class ProtectedInterpolation
{
    public static int IssueSnippet()
    {
        int n = 42;
        string s = "";
        try
        {
            s = $"v={n}";
        }
        catch (Exception)
        {
        }
        // A swallowed exception leaves s empty, so it gives -1 just like wrong text.
        return s == "v=42" ? 100 : -1;
    }

    public static string InEveryBlock()
    {
        var parts = new List<string>();
        int n = 3;
        double d = 0.5;
        try
        {
            // The widths pad: n,4 gives three spaces and 3, while -3 left-aligns x with two
            // trailing spaces.
            parts.Add($"try {n} {d:F2} {n,4}|{"x",-3}|");
            throw new InvalidOperationException($"bad {n}");
        }
        catch (InvalidOperationException e) when (e.Message == $"bad {n}")
        {
            parts.Add($"catch {e.Message} {n * 2}");
        }
        finally
        {
            parts.Add($"finally {n + 1}");
        }
        return string.Join(";", parts);
    }

    public static string NestedAndInLoop()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 3; i++)
        {
            try
            {
                try
                {
                    sb.Append($"[{i}:{(i % 2 == 0 ? "even" : "odd")}]");
                    if (i == 1) throw new FormatException($"f{i}");
                }
                finally
                {
                    // The inner finally runs before the outer catch, so i = 1 logs [1:odd]<1>(f1)
                    // and the loop goes on to 2.
                    sb.Append($"<{i}>");
                }
            }
            catch (FormatException e)
            {
                sb.Append($"({e.Message})");
            }
        }
        return sb.ToString();
    }

    public static string BuilderHandlers()
    {
        var sb = new System.Text.StringBuilder();
        int n = 7;
        sb.Append($"a{n}b{n * 2,3}");
        try { sb.AppendLine($"[{n:X}]"); }
        finally { sb.Append($"{2.5:F1}|{"s",2}"); }
        // The platform's newline becomes a bar, giving a7b 14[7]|2.5| s everywhere the decimal
        // separator is a point.
        return sb.ToString().Replace(Environment.NewLine, "|");
    }

    public static string InsideUsing()
    {
        using var w = new StringWriter();
        w.Write($"a{1}b{Mood.Angry}c{new Tag { Id = 9 }}");
        return w.ToString();
    }
}
