using System.Text;

namespace ScriptCorpus;

// TryGetValue into number locals, on every kind of receiver a local may hold, with the value
// found or missing, the result branched on or kept, and lookups that fail.
public static class DictionaryLookups
{
    private sealed class Counting : Dictionary<string, int>
    {
        public Counting() : base(StringComparer.Ordinal) { }
    }

    private sealed class NoCase : IEqualityComparer<string>
    {
        public int Calls;
        public bool Equals(string? x, string? y) { Calls++; return string.Equals(x, y, StringComparison.OrdinalIgnoreCase); }
        public int GetHashCode(string s) { Calls++; return s.ToUpperInvariant().GetHashCode(); }
    }

    public static string Receivers()
    {
        var log = new StringBuilder();
        var comparer = new NoCase();
        var kinds = new Dictionary<string, int>?[] { new(), new Counting(), new(comparer), null };
        foreach (var d in kinds)
        {
            try
            {
                d!["Key"] = 5;
                int v = 99;
                if (d.TryGetValue("key", out v)) log.Append("found ").Append(v);
                else log.Append("missing ").Append(v);
                string key = "Key";
                bool kept = d.TryGetValue(key, out v);
                log.Append(' ').Append(kept).Append(' ').Append(v);
                if (!d.TryGetValue("nope", out v)) log.Append(" not ").Append(v);
                log.Append(';');
            }
            catch (NullReferenceException) { log.Append("null;"); }
        }
        return log.Append(comparer.Calls > 0).ToString();
    }

    private sealed class Squares : Dictionary<int, int>
    {
        public Squares() { for (int i = 0; i < 5; i++) this[i] = i * i; }
    }

    // Keys combined from a local and a constant, on each kind of receiver.
    public static string CombinedKeys()
    {
        var log = new StringBuilder();
        var kinds = new Dictionary<int, int>?[] { new Squares(), new(new Squares()), null };
        foreach (var d in kinds)
            for (int i = 0; i < 4; i++)
            {
                try
                {
                    int v = -1;
                    d![i + 4] = v * i;
                    log.Append(d!.TryGetValue(i * 2, out v) ? v : -v).Append(',');
                    if (d.TryGetValue(i + 1, out v)) log.Append(v).Append(';');
                    d[i] = d.TryGetValue(i, out v) ? v + i : i;
                    d[i + 7] = d.TryGetValue(i + 7, out v) ? v * i : -i;
                    log.Append(d[i]).Append(d[i + 7]).Append(';');
                }
                catch (NullReferenceException) { log.Append("null ").Append(i).Append(';'); }
            }
        return log.ToString();
    }

    public static string NumberValues()
    {
        var longs = new Dictionary<int, long> { [1] = long.MaxValue };
        var doubles = new Dictionary<long, double> { [1L << 40] = -0.5 };
        var flags = new Dictionary<int, bool> { [3] = true };
        long l = 7; double x = 7; bool b = true;
        var log = new StringBuilder();
        for (int i = 0; i < 2; i++)
        {
            log.Append(longs.TryGetValue(i, out l)).Append(l).Append(' ');
            log.Append(doubles.TryGetValue((long)i << 40, out x)).Append(x).Append(' ');
            log.Append(flags.TryGetValue(i * 3, out b)).Append(b).Append(';');
        }
        return log.ToString();
    }

    // A failing lookup reports where it failed, and the handler sees the locals as they were.
    public static string Failures()
    {
        var log = new StringBuilder();
        var d = new Dictionary<string, int> { ["a"] = 1 };
        string? key = null;
        int v = 4;
        try { if (d.TryGetValue(key!, out v)) log.Append("found"); }
        catch (ArgumentNullException) { log.Append("null key ").Append(v).Append(';'); }
        finally { log.Append("finally;"); }
        try { d[key!] = v + v; }
        catch (ArgumentNullException) { log.Append("null set ").Append(d.Count).Append(';'); }
        try { log.Append(d["b"]); }
        catch (KeyNotFoundException) { log.Append("no b;"); }
        try
        {
            foreach (var kv in d) if (d.TryGetValue(kv.Key, out v)) d["c" + v] = v;
        }
        catch (InvalidOperationException) { log.Append("changed ").Append(v).Append(';'); }
        return log.ToString();
    }

    public static int NullDictionaryFails()
    {
        Dictionary<int, int>? d = null;
        return d!.TryGetValue(1, out var v) ? v : -1;
    }

    // `d[k] = d.TryGetValue(k, out v) ? a : b` statements: each arm a local or two locals
    // combined, the test inverted, keys from a local and a local modulo a constant, long and
    // double values, receivers of every kind (a subclass, a comparer of the script's own that
    // counts its calls, null), a null string key failing with the locals as the lookup left them,
    // and an enumeration going on while values are overwritten, then broken by an added key.
    public static string Upserts()
    {
        var log = new StringBuilder();
        var ints = new Dictionary<int, int>();
        var longs = new Dictionary<int, long>();
        var doubles = new Dictionary<long, double>();
        for (int i = 0; i < 300; i++)
        {
            int v, j = i * 7;
            ints[i % 17] = ints.TryGetValue(i % 17, out v) ? v * j : i;
            longs[j] = !longs.TryGetValue(j, out long w) ? w + i : i ^ j;
            long k = i & 3;
            double x = i * 0.5;
            doubles[k] = doubles.TryGetValue(k, out double y) ? y : x;
            log.Append(v).Append(',');
        }
        foreach (var kv in ints) log.Append(kv.Key).Append('=').Append(kv.Value).Append(' ');
        foreach (var kv in longs) log.Append(kv.Value & 0xff).Append(' ');
        foreach (var kv in doubles) log.Append(kv.Value).Append(' ');
        var comparer = new NoCase();
        var kinds = new Dictionary<string, int>?[] { new(), new Counting(), new(comparer), null };
        var keys = new[] { "a", "B", "A", "b", "c", null, "a" };
        foreach (var d in kinds)
        {
            int v = -1, n = 0;
            string? key = null;
            try
            {
                for (n = 0; n < keys.Length; n++)
                {
                    key = keys[n];
                    d![key!] = d.TryGetValue(key!, out v) ? v + n : n;
                }
            }
            catch (Exception e)
            {
                log.Append(e.GetType().Name).Append(' ').Append(n).Append(' ').Append(v).Append(' ').Append(key ?? "null").Append(' ');
            }
            if (d != null) foreach (var kv in d) log.Append(kv.Key).Append(kv.Value).Append(' ');
        }
        log.Append(comparer.Calls).Append(' ');
        var live = new Dictionary<int, int> { [1] = 1, [2] = 2 };
        try
        {
            int seen = 0;
            foreach (var kv in live)
            {
                int key = kv.Key, add = seen++;
                live[key] = live.TryGetValue(key, out int old) ? old + add : add;
                int fresh = key + 10;
                if (seen == 2) live[fresh] = live.TryGetValue(fresh, out old) ? old : fresh;
            }
        }
        catch (InvalidOperationException)
        {
            log.Append("changed ");
        }
        foreach (var kv in live) log.Append(kv.Key).Append('=').Append(kv.Value).Append(' ');
        return log.ToString();
    }
}
