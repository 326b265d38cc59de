/*
 * Takes refs into dictionary storage through CollectionsMarshal, writes through them and reads the
 * dictionary back to show the writes landed. The methods share no state. Adding an entry can leave
 * an earlier ref stale, so the counting loop takes a new one per word.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptCorpus;

// Refs to a dictionary's values, read and written through, for number, text and script struct values.
public static class DictionaryValueRefs
{
    public static string CountedThroughRefs()
    {
        var counts = new Dictionary<string, int>();
        foreach (var word in "a b a c a b".Split(' '))
        {
            // A new key goes in as 0 first, so a first sighting adds 1 and a repeat 10: a ends at
            // 21, b at 11, c at 1.
            ref int n = ref CollectionsMarshal.GetValueRefOrAddDefault(counts, word, out bool existed);
            n += existed ? 10 : 1;
        }
        return string.Join(",", counts.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    }

    public static string FoundOrNull()
    {
        var d = new Dictionary<int, int> { [1] = 10 };
        // This lookup adds nothing on a miss, so Count stays 1 below.
        ref int missing = ref CollectionsMarshal.GetValueRefOrNullRef(d, 2);
        ref int found = ref CollectionsMarshal.GetValueRefOrNullRef(d, 1);
        bool wasNull = Unsafe.IsNullRef(ref missing);
        found *= 3;
        return string.Join(",", wasNull, Unsafe.IsNullRef(ref found), found, d[1], d.Count);
    }

    public static string TextAndStructValues()
    {
        var names = new Dictionary<int, string?> { [1] = null };
        ref string? name = ref CollectionsMarshal.GetValueRefOrNullRef(names, 1);
        bool empty = name == null;
        name = "one";
        var cells = new Dictionary<string, Ticker>();
        ref Ticker t = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, "x", out _);
        t.Bump();
        t.N += 4;
        // The key is present by now, so existed is true and the earlier changes are kept.
        ref Ticker again = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, "x", out bool existed);
        again.Bump();
        var copy = cells["x"];
        copy.N = 100;
        return string.Join(",", empty, names[1], cells["x"], existed, cells.Count);
    }

    public static string MissingKeyIsNull()
    {
        var d = new Dictionary<string, int>();
        ref int r = ref CollectionsMarshal.GetValueRefOrNullRef(d, "none");
        // Reading through the null ref throws NullReferenceException, so no text is returned.
        return r.ToString();
    }
}
