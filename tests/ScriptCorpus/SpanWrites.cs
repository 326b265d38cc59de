namespace ScriptCorpus;

// Span members that write or copy elements, over arrays of script structs and of numbers.
public static class SpanWrites
{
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
        bool tooShort = ((ReadOnlySpan<int>)b).TryCopyTo(a);
        s.Clear();
        return string.Join(",", string.Join(" ", a), string.Join(" ", b), string.Join(" ", w), string.Join(" ", d), tooShort);
    }

    public static string CopyToShortSpan()
    {
        Span<int> s = new int[3];
        s.CopyTo(new int[2]);
        return "copied";
    }
}
