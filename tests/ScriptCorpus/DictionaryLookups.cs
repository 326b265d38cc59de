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
}
