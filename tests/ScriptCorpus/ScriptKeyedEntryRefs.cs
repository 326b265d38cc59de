using System.Runtime.InteropServices;

namespace ScriptCorpus;

// Refs to dictionary entries whose key is a script struct with its own Equals and GetHashCode,
// or whose comparer is made of script lambdas: every read and write through the ref looks the
// key up again, running script code from the middle of a field step.
public static class ScriptKeyedEntryRefs
{
    private static Appender Make(string s) => new Appender { S = s };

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
}
