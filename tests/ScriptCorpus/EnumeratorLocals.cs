namespace ScriptCorpus;

// Library enumerators and pairs in locals: a foreach's enumerator and pair may reuse a box kept
// for their stack slot across calls, so these cases mix nesting, failures, early exits and
// locals of other types in the same slots, and enumerators that do leave their local.
public static class EnumeratorLocals
{
    private static int SumPairs(Dictionary<int, int> d)
    {
        int s = 0;
        foreach (var kv in d) s += kv.Key * 10 + kv.Value;
        return s;
    }

    private static int SumWhileAdding(Dictionary<int, int> d)
    {
        int s = 0;
        foreach (var kv in d)
        {
            s += kv.Value;
            d[kv.Key + 1000] = s;
        }
        return s;
    }

    private static int SumWhileRemoving(List<int> l)
    {
        int s = 0;
        foreach (var x in l)
        {
            s += x;
            if (x == 2) l.Remove(x);
        }
        return s;
    }

    // A failure under the loop, then the same loops again: each starts from its own collection.
    public static string ChangedUnderForeach()
    {
        var d = new Dictionary<int, int> { [1] = 2, [3] = 4 };
        var l = new List<int> { 1, 2, 3 };
        var log = new List<string> { SumPairs(d).ToString() };
        try
        {
            SumWhileAdding(d);
        }
        catch (InvalidOperationException)
        {
            log.Add("dictionary changed");
        }
        try
        {
            SumWhileRemoving(l);
        }
        catch (InvalidOperationException)
        {
            log.Add("list changed");
        }
        log.Add(SumPairs(d).ToString());
        log.Add(SumPairs(new Dictionary<int, int> { [7] = 7 }).ToString());
        log.Add(string.Join("+", l));
        return string.Join(",", log);
    }

    // Nested live enumerators, one per depth, each going on after the ones inside it end.
    private static int Weighted(List<List<int>> levels, int at)
    {
        if (at == levels.Count) return 1;
        int s = 0;
        foreach (var x in levels[at]) s = s * 7 + x * (at + 1) + Weighted(levels, at + 1);
        return s;
    }

    public static int NestedForeachByRecursion()
    {
        var levels = new List<List<int>> { new() { 1, 2 }, new() { 3, 4, 5 }, new(), new() { 6 } };
        int total = Weighted(levels, 0);
        levels[2].Add(9);
        return total * 31 + Weighted(levels, 0) + Weighted(levels, 1);
    }

    private static int SumList(List<int> l)
    {
        int s = 0;
        foreach (var x in l) s = s * 3 + x;
        return s;
    }

    private static int SumSet(HashSet<int> h)
    {
        int s = 0;
        foreach (var x in h) s += x * x;
        return s;
    }

    private static int SumKeys(Dictionary<string, int> d)
    {
        int s = 0;
        foreach (var kv in d) s += kv.Key.Length * kv.Value;
        return s;
    }

    private static int FirstAbove(List<int> l, int k)
    {
        foreach (var x in l)
            if (x > k) return x;
        return -1;
    }

    // Locals of different enumerator types in the same stack slots, calls that leave early, a
    // using-declared enumerator stepped by hand.
    public static string OtherTypesInTheSameSlots()
    {
        var l = new List<int> { 4, 1, 6 };
        var h = new HashSet<int> { 2, 5 };
        var d = new Dictionary<string, int> { ["ab"] = 3, ["c"] = 10 };
        var log = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            log.Add(SumList(l));
            log.Add(SumSet(h));
            log.Add(FirstAbove(l, i * 2));
            log.Add(SumKeys(d));
            l.Add(i);
        }
        using (var e = l.GetEnumerator())
        {
            int steps = 0;
            while (e.MoveNext() && steps < 4) steps += e.Current;
            log.Add(steps);
        }
        return string.Join(",", log);
    }

    private static List<int>.Enumerator Advanced(List<int> l, int n)
    {
        var e = l.GetEnumerator();
        for (int i = 0; i < n; i++) e.MoveNext();
        return e;
    }

    private static int Peek(List<int>.Enumerator e) => e.MoveNext() ? e.Current : -1;

    private static KeyValuePair<int, int> PairOf(Dictionary<int, int> d, int key)
    {
        foreach (var kv in d)
            if (kv.Key == key) return kv;
        return default;
    }

    // Enumerators and pairs that leave their local (returned, copied, passed by value) stay values.
    public static string EnumeratorsThatLeaveTheirLocal()
    {
        var l = new List<int> { 5, 6, 7, 8 };
        var a = Advanced(l, 1);
        var b = Advanced(l, 2);
        var c = a;
        c.MoveNext();
        int peeked = Peek(a);
        var d = new Dictionary<int, int> { [1] = 10, [2] = 20 };
        var pairs = new List<KeyValuePair<int, int>>();
        foreach (var kv in d)
        {
            var copy = kv;
            pairs.Add(copy);
        }
        var first = PairOf(d, 1);
        var second = PairOf(d, 2);
        return $"{a.Current},{b.Current},{c.Current},{peeked},{string.Join(";", pairs)},{first},{second}";
    }
}
