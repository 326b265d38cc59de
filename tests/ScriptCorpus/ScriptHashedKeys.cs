/*
 * Exercises dictionaries, a set and a list whose key comparison runs user-written code. Three
 * methods take refs to dictionary entries, write through them and then read the entries back by
 * key, so a write that missed the dictionary would show in the returned string. The fourth does
 * plain lookups in the middle of arithmetic. The methods share only Make; each builds its own
 * collections.
 */
using System.Runtime.InteropServices;

namespace ScriptCorpus;

// Keys whose Equals and GetHashCode are script code (a script struct's own, or a comparer made of
// script lambdas), looked up while other values wait on the stack: by lookups in expressions, and
// by refs to dictionary entries, which look the key up again on every read and write from the
// middle of a field step.
public static class ScriptHashedKeys
{
    private static Appender Make(string s) => new Appender { S = s };

    /// <summary>
    /// Refs a and b are finished with before GetValueRefOrAddDefault runs, because adding an entry
    /// may move the storage they point into. Key 3 is absent, so existed is false and c starts as a
    /// default Appender. For key 2, N goes from 0 to 5 and S becomes "q5".
    /// </summary>
    public static string StructValues()
    {
        var d = new Dictionary<CellKey, Appender> { [new CellKey(1)] = Make("s"), [new CellKey(2)] = Make("t") };
        ref var a = ref CollectionsMarshal.GetValueRefOrNullRef(d, new CellKey(1));
        a.Add();
        a.Add();
        ref var b = ref CollectionsMarshal.GetValueRefOrNullRef(d, new CellKey(2));
        b.N += 5;
        b.S = "q" + b.N;
        ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(d, new CellKey(3), out bool existed);
        c.S = "new";
        c.Add();
        return d[new CellKey(1)].Get() + "|" + d[new CellKey(2)].Get() + "|" + existed + "|" + d[new CellKey(3)].Get();
    }

    /// <summary>
    /// The count goes 5, 6, then 6 + 12 = 18. With a class value, s.N += 40 changes the object to
    /// 42, while assigning s replaces the reference held in the entry by a ShapeLeaf with 43.
    /// </summary>
    public static string NumberAndClassValues()
    {
        var counts = new Dictionary<CellKey, int> { [new CellKey(1)] = 5 };
        ref var n = ref CollectionsMarshal.GetValueRefOrNullRef(counts, new CellKey(1));
        n++;
        n += n * 2;
        var shapes = new Dictionary<CellKey, ShapeBase> { [new CellKey(1)] = new ShapeBase { N = 2 } };
        ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(shapes, new CellKey(1));
        s.N += 40;
        s = new ShapeLeaf { N = s.N + 1 };
        return counts[new CellKey(1)] + "|" + shapes[new CellKey(1)].N + "|" + (shapes[new CellKey(1)] is ShapeLeaf);
    }

    /// <summary>
    /// Hashing by length agrees with ==, since equal strings have equal lengths. The count ends as
    /// 5 + 10 = 15.
    /// </summary>
    public static string ComparerOfLambdas()
    {
        var d = new Dictionary<string, Appender>(EqualityComparer<string>.Create((a, b) => a == b, s => s!.Length)) { ["k"] = Make("s") };
        ref var a = ref CollectionsMarshal.GetValueRefOrNullRef(d, "k");
        a.Add();
        a.N += 5;
        var counts = new Dictionary<string, int>(EqualityComparer<string>.Create((x, y) => x == y, s => s!.Length)) { ["k"] = 5 };
        ref var n = ref CollectionsMarshal.GetValueRefOrNullRef(counts, "k");
        n += n * 2;
        return d["k"].Get() + "|" + counts["k"];
    }

    public static int LookupsInExpressions()
    {
        var d = new Dictionary<CellKey, int>();
        for (int i = 0; i < 20; i++)
        {
            var k = new CellKey(i % 3);
            // The first visit to a key stores i and later visits add to it, so i = 0, 3, 6 and so
            // on accumulate under one key.
            d[k] = d.TryGetValue(k, out var v) ? v + i : i;
        }
        var set = new HashSet<CellKey> { new CellKey(2) };
        var list = new List<CellKey> { new CellKey(5), new CellKey(6) };
        int total = 0;
        // A miss in IndexOf is -1 and so subtracts 11. For i = 7, with no collection holding the
        // key, the step adds 49 + 1 * 2 - 11 = 40.
        for (int i = 0; i < 8; i++)
            total += i * 7 + (d.ContainsKey(new CellKey(i)) ? 100 : 1) * (set.Contains(new CellKey(i)) ? 3 : 2)
                + list.IndexOf(new CellKey(i)) * 11 + (list.Contains(new CellKey(i)) ? 1000 : 0)
                + (d.TryGetValue(new CellKey(i), out var found) ? found * 10000 : 0);
        return total;
    }
}
