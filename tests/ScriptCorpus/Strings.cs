/*
 * Builds, formats, searches, switches on and parses strings, folding the outcomes into one
 * returned value per method. The methods share no state and can run in any order; StringSwitchAll
 * is the one that calls another, StringSwitch. Much of the formatting follows the current culture,
 * so results quoted below assume numbers written as in the invariant culture.
 */
using System.Text;

namespace ScriptCorpus;

// Strings and text formatting as scripts use them.
public static class Strings
{
    // A string joined with single characters, which the compiler passes as one-character spans.
    public static string CharConcat()
    {
        var s = "ab";
        s += s[0];
        char c = 'x';
        // The string operand turns both + signs into concatenation, giving "xaba!"; the method
        // then returns "xaba!xa|xaba!-x".
        s = c + s + '!';
        return s + c + s[1] + "|" + string.Concat(s, "-", c.ToString());
    }

    public static string Concat()
    {
        string a = "alpha", b = "beta";
        int n = 42;
        // Concatenation runs left to right from a string, so 42 and 'c' are appended as text
        // instead of being added, and null adds nothing: "alphabeta42c1.5True5".
        return a + b + n + 'c' + 1.5 + true + null + a.Length;
    }

    public static string ManyParts()
    {
        string a = "a", b = "b", c = "c", d = "d", e = "e", f = "f";
        return a + b + c + d + e + f + a + b;
    }

    public static string Interpolation()
    {
        int x = 7;
        double y = 2.5;
        string? z = null;
        // A positive width pads on the left, a negative one on the right, X4 pads with zeros to
        // "0007", and the null z prints as nothing.
        return $"x={x}, y={y:F2}, hex={x:X4}, pad=[{x,5}] [{x,-5}] z={z} {y * x}";
    }

    public static string Methods()
    {
        var s = "  Hello, World  ";
        var t = s.Trim();
        // String hash codes can differ between processes, so the hash is only compared with
        // itself. Reverse yields a sequence of chars, which Concat joins back into text.
        return string.Join("|", t.ToUpper(), t.ToLowerInvariant(), t.Substring(7), t.IndexOf('o'), t.Replace("l", "L"),
            t.Contains("World"), t.StartsWith("He"), t.Split(',')[1].Trim(), string.Concat(t.Reverse()), t[4], t.PadLeft(15, '*'),
            string.Compare("a", "b", StringComparison.Ordinal), "abc".CompareTo("abd"), string.IsNullOrEmpty(""), t.GetHashCode() == t.GetHashCode());
    }

    public static string Builder()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 5; i++) sb.Append(i).Append(',');
        // Cuts the comma left by the last loop pass; this has to happen before the closing bracket
        // is appended.
        sb.Length--;
        sb.Insert(0, "[").Append(']');
        sb.AppendFormat(" {0}-{1}", 1, "two");
        sb.AppendLine();
        return sb.ToString();
    }

    public static string Format() =>
        string.Format("{0} {1:N2} {2,4}|{3:D3}", "f", 1234.5678, 7, 5) + 12.ToString("000") + 255.ToString("x");

    /// <summary>
    /// Matching is ordinal and case-sensitive; null matches no constant and gives 0, unlike the
    /// empty string, which gives 8.
    /// </summary>
    public static int StringSwitch(string s) => s switch
    {
        "apple" => 1,
        "banana" => 2,
        "cherry" => 3,
        "date" => 4,
        "elderberry" => 5,
        "fig" => 6,
        "grape" => 7,
        "" => 8,
        _ => 0,
    };

    public static string StringSwitchAll()
    {
        var r = new List<int>();
        foreach (var s in new[] { "apple", "banana", "cherry", "date", "elderberry", "fig", "grape", "", "kiwi" })
            r.Add(StringSwitch(s));
        return string.Join(",", r);
    }

    public static string Chars()
    {
        var chars = "hello".ToCharArray();
        Array.Reverse(chars);
        var s = new string(chars);
        int vowels = 0;
        foreach (var c in s) if ("aeiou".IndexOf(c) >= 0) vowels++;
        return s + vowels + new string('-', 3) + char.ToUpper(s[0]);
    }

    public static string Equality()
    {
        string a = "abc", b = new string(new[] { 'a', 'b', 'c' });
        object oa = a, ob = b;
        // On operands typed object, == compares references, so oa == ob is False while the virtual
        // Equals still compares text: "True False True True False False".
        return $"{a == b} {oa == ob} {a.Equals(b)} {oa.Equals(ob)} {ReferenceEquals(a, b)} {string.Equals(a, null)}";
    }

    public static string ParseNumbers()
    {
        bool ok = int.TryParse("123", out int v);
        // A failed TryParse sets its out argument to 0, so w prints as 0.
        bool bad = int.TryParse("x1", out int w);
        double d = double.Parse("2.5", System.Globalization.CultureInfo.InvariantCulture);
        long.TryParse("-99", out var l);
        return $"{ok} {v} {bad} {w} {d} {l}";
    }

    // Everyday StringBuilder, string and Math calls, with the edge cases they fail or round on.
    public static string LibraryBasics()
    {
        var sb = new System.Text.StringBuilder();
        string? none = null;
        sb.Append("a").Append(none).Append('b').Append(-3).Append(1L << 40).Append(true).Append(0.5).Append(1.25f).AppendLine().AppendLine("z");
        int length = sb.Length;
        // Shortening the builder truncates its text to "ab-3"; length was read before this and
        // still counts the full text, including two platform-dependent line breaks.
        sb.Length = 4;
        var text = sb.ToString();
        sb.Clear().Append(7);
        var s = "hello world";
        string overflow;
        try
        {
            // The positive counterpart of int.MinValue does not fit in an int, so Abs throws.
            overflow = Math.Abs(int.MinValue).ToString();
        }
        catch (OverflowException)
        {
            overflow = "overflow";
        }
        string range;
        try
        {
            range = s.Substring(20);
        }
        catch (ArgumentOutOfRangeException)
        {
            range = "range";
        }
        // The builder is turned into text only here, so it shows "7", not the earlier text. Round
        // takes the midpoint 2.5 to the even 2, Floor takes -1.5 down to -2, and Min passes NaN
        // through.
        return string.Join("|", text, length, sb, s.Length, s[4], s.IndexOf('w'), s.IndexOf("WORLD", StringComparison.OrdinalIgnoreCase),
            s.StartsWith("he"), s.Substring(6), s.Substring(0, 5), string.Concat(s, "!"), string.Concat("a", none, "c"), s == "hello world",
            s != none, s.Equals(none), Math.Min(3, -4), Math.Max(2L, 9L), Math.Min(float.NaN, 1f), Math.Max(-0.0, 0.0), Math.Sqrt(2),
            Math.Round(2.5), Math.Floor(-1.5), Math.Clamp(12, 0, 10), MathF.Sqrt(9f), Math.Atan2(1, -1), Math.Abs(-2.5f), overflow, range);
    }
}
