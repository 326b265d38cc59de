/*
 * Runs span operations over small local arrays and returns the resulting elements joined into one
 * string, so the outcome can be checked as text. The methods share no state and can run in any
 * order. Where a method keeps an array beside its span, it writes through one and reads through
 * the other, which shows whether both reach the same storage or a copy was made.
 */
namespace ScriptCorpus;

// Span members that write, copy, reorder or compare elements, over arrays of script structs and of numbers.
public static class SpanWrites
{
    /// <summary>
    /// The arrays part ways after each copy: from 2 2 2, N ends as 7 2 2 in arr, 7 9 2 in copy and
    /// 7 2 4 in other.
    /// </summary>
    public static string StructsFilledAndCopied()
    {
        var arr = new Ticker[3];
        Span<Ticker> span = arr;
        span.Fill(new Ticker { N = 2 });
        arr[0].N = 7;
        var copy = span.ToArray();
        copy[1].N = 9;
        var other = new Ticker[3];
        span.CopyTo(other);
        other[2].N = 4;
        // One slot cannot take three elements, so this returns false instead of throwing.
        bool tried = span.TryCopyTo(new Ticker[1]);
        return string.Join(",", string.Join(" ", arr), string.Join(" ", copy), string.Join(" ", other), tried);
    }

    public static string StructsCleared()
    {
        var arr = new Ticker[2];
        arr[0].N = 3;
        Span<Ticker> span = arr;
        span.Clear();
        span[1].Bump();
        return string.Join(" ", arr);
    }

    public static string SpanToArrayOwnsCopies()
    {
        var arr = new Ticker[2];
        arr[1].N = 2;
        Span<Ticker> span = arr;
        var copy = span.ToArray();
        copy[1].N = 9;
        copy[0].N = 1;
        ReadOnlySpan<Ticker> ro = arr;
        var again = ro.ToArray();
        again[1].Bump();
        var objs = new object[] { new Ticker() };
        Span<object> os = objs;
        // ToArray copies the reference, not the boxed object behind it, so the last value is True.
        return string.Join(",", string.Join(" ", arr), string.Join(" ", copy), string.Join(" ", again), ReferenceEquals(os.ToArray()[0], objs[0]));
    }

    public static string NumberSpanMembers()
    {
        var a = new int[4];
        Span<int> s = a;
        s.Fill(3);
        var b = new int[5];
        s.CopyTo(b);
        var w = new Weather[2];
        ((Span<Weather>)w).Fill(Weather.Windy);
        var d = new double[2];
        ((Span<double>)d).Fill(0.5);
        // Five elements do not fit in four, so a keeps its 3s until Clear zeroes them.
        bool tooShort = ((ReadOnlySpan<int>)b).TryCopyTo(a);
        s.Clear();
        return string.Join(",", string.Join(" ", a), string.Join(" ", b), string.Join(" ", w), string.Join(" ", d), tooShort);
    }

    public static string CopyToShortSpan()
    {
        Span<int> s = new int[3];
        // CopyTo throws ArgumentException when the target is shorter, so the exception leaves the
        // method and the return is not reached.
        s.CopyTo(new int[2]);
        return "copied";
    }

    public static string Reversed()
    {
        var arr = new Mark[3];
        arr[0].V = 5;
        arr[2].V = 1;
        var s = arr.AsSpan();
        s.Reverse();
        var names = new[] { "b", "a", "c" };
        names.AsSpan().Reverse();
        var empty = new Mark[0];
        empty.AsSpan().Reverse();
        return string.Join(" ", arr.Select(m => m.V)) + ";" + string.Join(" ", names);
    }
    public static string ComparedInSequence()
    {
        var a = new Mark[2];
        var b = new Mark[2];
        b[0].V = 0;
        var c = new Mark[2];
        c[1].V = 3;
        // A length mismatch alone makes the fourth comparison False, though the shared prefix
        // matches.
        return string.Join(",", ((ReadOnlySpan<Mark>)a).SequenceEqual(b), a.AsSpan().SequenceEqual(c), new[] { 1, 2 }.AsSpan().SequenceEqual(new[] { 1, 2 }),
            ((ReadOnlySpan<int>)new[] { 1 }).SequenceEqual(new[] { 1, 2 }), ((ReadOnlySpan<string>)new[] { "x" }).SequenceEqual(new[] { "x" }));
    }
    public static string NumbersAndTextSorted()
    {
        var a = new[] { 3, 1, 2 };
        a.AsSpan().Sort();
        // NaN sorts below every other double, giving NaN -1 2.5.
        var d = new[] { 2.5, double.NaN, -1 };
        d.AsSpan().Sort();
        var w = new[] { Weather.Windy, Weather.Sunny, Weather.Rainy };
        w.AsSpan().Sort();
        var names = new[] { "b", "A", "a" };
        names.AsSpan().Sort();
        return string.Join(" ", a) + ";" + string.Join(" ", d) + ";" + string.Join(" ", w) + ";" + string.Join(" ", names);
    }
    public static string StructArrayFilled()
    {
        var a = new Mark[3];
        Array.Fill(a, new Mark { V = 2 });
        a[0].V = 9;
        return string.Join(" ", a.Select(m => m.V));
    }

    public static string MadeOverWholeArrays()
    {
        var a = new[] { 4, 5, 6 };
        var s = new Span<int>(a);
        s[0] = 40;
        var ro = new ReadOnlySpan<int>(a, 0, a.Length);
        // A null array makes an empty span of length 0 and does not throw.
        var none = new Span<int>(null);
        var cells = new Mark[2];
        var cs = new Span<Mark>(cells);
        cs[1].V = 8;
        return string.Join(",", string.Join(" ", a), ro[0], ro.Length, none.Length, cells[1].V);
    }
}
