/*
 * Passes spans of one element, and a few slices of string arrays, to library methods and reports
 * what arrives or comes back. Each method works on its own locals, so the methods can run in any
 * order.
 */
namespace ScriptCorpus;

// A span over one local (what the compiler passes for a params span of one argument, or
// `new ReadOnlySpan<T>(ref x)`) handed to native code, read back or added to a list.
public static class OneElementSpans
{
    public static string ParamsOfOne()
    {
        object boxed = new int[2];
        string? word = "w";
        double d = 2.5;
        float f = 1.5f;
        long l = 7;
        char c = 'c';
        // With one argument no comma separator is written. Because boxed is typed as object, the
        // array counts as a single item and prints its type name, not its two zeros.
        return string.Join("|",
            string.Join(",", (object)1),
            string.Join(",", boxed),
            string.Join(",", (object)"x"),
            string.Join(",", word),
            string.Join(",", d),
            string.Join(",", f),
            string.Join(",", l),
            string.Join(",", c),
            string.Concat(word),
            Path.Combine("a"));
    }

    public static string SpanOverALocal()
    {
        int x = 1;
        var s = new ReadOnlySpan<int>(ref x);
        // The span refers to x itself, so both the indexer and ToArray see 2, not the 1 it held
        // when the span was made.
        x = 2;
        byte b = 0;
        // A fixed seed makes the byte written into b the same on each run.
        new Random(5).NextBytes(new Span<byte>(ref b));
        char c = 'x';
        return s[0] + "|" + s.ToArray()[0] + "|" + b + "|" + new string(new ReadOnlySpan<char>(ref c));
    }

    public static string ListsFromOneElement()
    {
        int x = 4;
        string w = "w";
        var a = new Appender { S = "a" };
        var ints = new List<int>();
        ints.AddRange(new ReadOnlySpan<int>(ref x));
        var words = new List<string>();
        words.AddRange(new ReadOnlySpan<string>(ref w));
        var structs = new List<Appender>();
        structs.AddRange(new ReadOnlySpan<Appender>(ref a));
        var first = structs[0];
        first.Add();
        var copies = new ReadOnlySpan<Appender>(ref a).ToArray();
        copies[0].Add();
        copies[0].Add();
        // Add was called only on first and copies[0], so reading the list element and a here shows
        // whether those calls reached them.
        return ints[0] + "|" + words[0] + "|" + structs[0].Get() + "|" + a.Get() + "|" + copies[0].Get();
    }

    // Spans over string arrays given to list members.
    public static string StringSpansIntoLists()
    {
        var words = new List<string> { "a" };
        words.AddRange(new[] { "b", "c" }.AsSpan());
        // The slice starts at index 1 and skips "d", so the list becomes a, b, c, e, f.
        words.AddRange(new[] { "d", "e", "f" }.AsSpan(1));
        var into = new string[7];
        // Five words fill slots 1 to 5 of seven; slots 0 and 6 stay null, and Join prints them as
        // empty text.
        words.CopyTo(into.AsSpan(1));
        return string.Join(",", words) + "|" + string.Join(",", into);
    }
}
