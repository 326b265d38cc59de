/*
 * Searches and compares arrays and strings through spans, and returns the answers as text or a
 * number. SpanSearches covers searching, first over built-in element types and then over Spot,
 * Label and an enum, where the answer depends on the element's own equality. SpanMembers covers
 * length, indexing, looping, writing and conversion to text. The methods are independent and use
 * only data they create.
 */
namespace ScriptCorpus;

// Searches the compiler binds to the span-taking MemoryExtensions methods: over arrays and strings.
public static class SpanSearches
{
    public static string ArrayContains()
    {
        int[] xs = { 3, 5, 8 };
        string[] names = { "ann", "bob" };
        return $"{xs.Contains(5)} {xs.Contains(4)} {names.Contains("bob")} {names.Contains("Bob")} {new char[0].Contains('a')}";
    }

    /// <summary>
    /// Searching for a sequence returns where it begins: 2, 3 occurs at 1 and 3. A miss is -1, so
    /// the result is "1 3 -1 1 3".
    /// </summary>
    public static string ArrayIndexOf()
    {
        int[] xs = { 3, 5, 8, 5 };
        byte[] bs = { 1, 2, 3, 2, 3 };
        byte[] pair = { 2, 3 };
        return $"{xs.AsSpan().IndexOf(5)} {((ReadOnlySpan<int>)xs).LastIndexOf(5)} {xs.AsSpan().IndexOf(9)} {bs.AsSpan().IndexOf(pair)} {bs.AsSpan().LastIndexOf(pair)}";
    }

    /// <summary>
    /// A prefix longer than the span is no match rather than an error, as c.StartsWith(a) shows.
    /// The result is "True False True False True".
    /// </summary>
    public static string SequenceEqualAndStartsWith()
    {
        int[] a = { 1, 2, 3 };
        int[] b = { 1, 2, 3 };
        int[] c = { 1, 2 };
        return $"{a.AsSpan().SequenceEqual(b)} {a.AsSpan().SequenceEqual(c)} {a.AsSpan().StartsWith(c)} {c.AsSpan().StartsWith(a)} {a.AsSpan().EndsWith(new[] { 2, 3 })}";
    }

    /// <summary>
    /// Positions count from 0: the two o's are at 4 and 7, and "wor" starts at 6.
    /// </summary>
    public static string StringSpans()
    {
        string s = "hello world";
        return $"{s.AsSpan().Contains('w')} {s.AsSpan().IndexOf('o')} {s.AsSpan().LastIndexOf('o')} {s.AsSpan().StartsWith("hell")} {s.AsSpan().SequenceEqual("hello world")} {s.AsSpan().IndexOf("wor")}";
    }

    /// <summary>
    /// Three calls ignore case and the last does not, so "lo w" is found because its case already
    /// matches.
    /// </summary>
    public static string StringSpansWithComparison()
    {
        string s = "Hello World";
        return $"{s.AsSpan().StartsWith("hello", StringComparison.OrdinalIgnoreCase)} {s.AsSpan().EndsWith("WORLD", StringComparison.OrdinalIgnoreCase)} {s.AsSpan().IndexOf("WOR", StringComparison.OrdinalIgnoreCase)} {s.AsSpan().Contains("lo w", StringComparison.Ordinal)}";
    }

    public static string SearchInLoop()
    {
        string[] banned = { "x", "y" };
        var kept = new List<string>();
        foreach (var w in new[] { "a", "x", "b", "y" })
            if (!banned.Contains(w)) kept.Add(w);
        return string.Join(",", kept);
    }

    /// <summary>
    /// Fresh instances are searched for, so a match needs equality by content: Spot has it from
    /// being a record struct, Label from its Equals. Swapping the coordinates to (4, 3) finds
    /// nothing.
    /// </summary>
    public static string ContainsOverScriptObjects()
    {
        var points = new[] { new Spot(1, 2), new Spot(3, 4) };
        var tags = new[] { new Label("a"), new Label("b") };
        return $"{points.Contains(new Spot(3, 4))} {points.Contains(new Spot(4, 3))} {tags.Contains(new Label("b"))} {tags.Contains(new Label("c"))} {System.Array.IndexOf(points, new Spot(3, 4))}";
    }

    public static string ContainsOverEnums()
    {
        Weather[] ws = { Weather.Rainy, Weather.Windy };
        return $"{ws.Contains(Weather.Windy)} {ws.Contains(Weather.Sunny)}";
    }
}

public readonly record struct Spot(int X, int Y);

public sealed class Label(string text)
{
    public string Text { get; } = text;
    public override bool Equals(object? obj) => obj is Label l && l.Text == Text;
    /// <summary>
    /// Must stay in step with Equals, so that labels with equal Text hash alike.
    /// </summary>
    public override int GetHashCode() => Text.GetHashCode();
}

// Members of a span made from a whole array or a string.
public static class SpanMembers
{
    /// <summary>
    /// Gives 103: length 3, nothing added as s has elements, and 100 for the empty array.
    /// </summary>
    public static int Length() { int[] xs = { 1, 2, 3 }; ReadOnlySpan<int> s = xs; return s.Length + (s.IsEmpty ? 10 : 0) + (new int[0].AsSpan().IsEmpty ? 100 : 0); }
    public static int Index() { int[] xs = { 1, 2, 3 }; ReadOnlySpan<int> s = xs; return s[1]; }
    /// <summary>
    /// Index 3 equals the length and is the first invalid one.
    /// </summary>
    public static string IndexOutOfRange()
    {
        int[] xs = { 1, 2, 3 };
        ReadOnlySpan<int> s = xs;
        try { return s[3].ToString(); } catch (IndexOutOfRangeException e) { return e.Message; }
    }
    public static int Loop() { int[] xs = { 1, 2, 3 }; ReadOnlySpan<int> s = xs; int t = 0; foreach (var x in s) t += x; return t; }
    /// <summary>
    /// Both writes land in xs, so the result is 9 * 10 + 4 = 94.
    /// </summary>
    public static int Write() { int[] xs = { 1, 2, 3 }; Span<int> s = xs; s[0] = 9; s[2]++; return xs[0] * 10 + xs[2]; }
    /// <summary>
    /// ToString on a char span gives its characters, but on an int span it gives the type name and
    /// length.
    /// </summary>
    public static string Text() { ReadOnlySpan<char> s = "abc"; int[] xs = { 4 }; Span<int> n = xs; return s.ToString() + s.Length + n.ToString() + n.ToArray().Length; }
}
