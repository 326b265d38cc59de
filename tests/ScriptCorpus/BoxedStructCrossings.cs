using System.Runtime.CompilerServices;

namespace ScriptCorpus;

// A boxed script struct crossing into and out of native code by less common routes: out and ref
// arguments, delegates native code calls, fields read through their address, arrays native code
// reads as objects. Wherever the script holds it as an object or interface, it is the one box.
public struct CellKey : IEquatable<CellKey>, IComparable<CellKey>
{
    public int Id;

    public CellKey(int id) => Id = id;

    public bool Equals(CellKey other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is CellKey k && Equals(k);
    public override int GetHashCode() => Id;
    public int CompareTo(CellKey other) => Id.CompareTo(other.Id);
}

public interface ISink
{
    int Take(int k, IAppender v, object arg);
    IAppender Pick(int k, IAppender v, IAppender arg);
    void Two(IAppender a, object b);
}

public struct Sink : ISink
{
    public int N;

    public int Take(int k, IAppender v, object arg)
    {
        N++;
        v.Add();
        ((IAppender)arg).Add();
        return N;
    }

    public IAppender Pick(int k, IAppender v, IAppender arg)
    {
        N += 10;
        v.Add();
        arg.Add();
        return v;
    }

    public void Two(IAppender a, object b)
    {
        N += 100;
        a.Add();
        ((IAppender)b).Add();
    }
}

public static class BoxedStructCrossings
{
    private static Appender Make(string s) => new Appender { S = s };

    // The out value of a lookup keyed by a script struct is the box the dictionary holds.
    public static string OutValueNextToStructKey()
    {
        var d = new Dictionary<CellKey, IAppender> { [new CellKey(1)] = Make("d") };
        if (d.TryGetValue(new CellKey(1), out var v))
            v.Add();
        var objects = new Dictionary<CellKey, object> { [new CellKey(2)] = Make("o") };
        if (objects.TryGetValue(new CellKey(2), out var o))
            ((IAppender)o).Add();
        return d[new CellKey(1)].Get() + "|" + ((IAppender)objects[new CellKey(2)]).Get() + "|" + ReferenceEquals(v, d[new CellKey(1)]);
    }

    // The same through members without a fast path of their own.
    public static string OutValueThroughOtherCollections()
    {
        var sorted = new SortedList<CellKey, IAppender> { [new CellKey(1)] = Make("s") };
        if (sorted.TryGetValue(new CellKey(1), out var s))
            s.Add();
        var tree = new SortedDictionary<CellKey, IAppender> { [new CellKey(1)] = Make("t") };
        if (tree.TryGetValue(new CellKey(1), out var t))
            t.Add();
        var concurrent = new System.Collections.Concurrent.ConcurrentDictionary<CellKey, IAppender>();
        concurrent[new CellKey(1)] = Make("c");
        if (concurrent.TryGetValue(new CellKey(1), out var c))
            c.Add();
        var held = concurrent[new CellKey(1)];
        concurrent.TryRemove(new CellKey(1), out var removed);
        removed!.Add();
        var d = new Dictionary<CellKey, IAppender> { [new CellKey(3)] = Make("r") };
        var kept = d[new CellKey(3)];
        d.Remove(new CellKey(3), out var gone);
        gone!.Add();
        return sorted[new CellKey(1)].Get() + "|" + tree[new CellKey(1)].Get() + "|" + held.Get() + "|" + kept.Get();
    }

    // A struct value read out beside a boxed one is still a copy.
    public static string OutStructNextToBoxedKey()
    {
        IAppender key = Make("k");
        var d = new Dictionary<IAppender, Appender> { [key] = Make("v") };
        if (d.TryGetValue(key, out var v))
            v.Add();
        var byStruct = new Dictionary<CellKey, Appender> { [new CellKey(1)] = Make("w") };
        if (byStruct.TryGetValue(new CellKey(1), out var w))
            w.Add();
        var sorted = new SortedList<CellKey, Appender> { [new CellKey(1)] = Make("s") };
        if (sorted.TryGetValue(new CellKey(1), out var s))
            s.Add();
        return d[key].Get() + "/" + v.Get() + "|" + byStruct[new CellKey(1)].Get() + "/" + w.Get() + "|" + sorted[new CellKey(1)].Get() + "/" + s.Get();
    }

    // Deconstructing a pair gives the box it holds and a copy of the struct beside it.
    public static string DeconstructedPairs()
    {
        var d = new Dictionary<CellKey, IAppender> { [new CellKey(1)] = Make("a"), [new CellKey(2)] = Make("b") };
        foreach (var (k, v) in d)
            for (int i = 0; i < k.Id; i++)
                v.Add();
        var tuple = Tuple.Create<Appender, IAppender>(Make("s"), Make("b"));
        var (copy, box) = tuple;
        copy.Add();
        box.Add();
        var pair = new KeyValuePair<IAppender, Appender>(Make("k"), Make("v"));
        var (pk, pv) = pair;
        pk.Add();
        pv.Add();
        return d[new CellKey(1)].Get() + "|" + d[new CellKey(2)].Get() + "|" + tuple.Item1.Get() + "/" + copy.Get() + "|" + tuple.Item2.Get()
            + "|" + pair.Key.Get() + "|" + pair.Value.Get() + "/" + pv.Get();
    }

    // Native code calling a script lambda hands it the boxes it holds, however many arguments.
    public static string DelegatesNativeCodeCalls()
    {
        var d = new System.Collections.Concurrent.ConcurrentDictionary<int, IAppender>();
        d[1] = Make("a");
        object extra = Make("x");
        for (int i = 0; i < 2; i++)
            d.AddOrUpdate(1, (k, arg) => Make("n"), (k, v, arg) =>
            {
                v.Add();
                ((IAppender)arg).Add();
                return v;
            }, extra);
        var byStruct = new System.Collections.Concurrent.ConcurrentDictionary<CellKey, IAppender>();
        byStruct[new CellKey(1)] = Make("s");
        byStruct.AddOrUpdate(new CellKey(1), (k, arg) => Make("n"), (k, v, arg) =>
        {
            v.Add();
            arg.Add();
            return v;
        }, (IAppender)extra);
        var got = byStruct.GetOrAdd(new CellKey(2), (k, arg) =>
        {
            arg.Add();
            return arg;
        }, (IAppender)extra);
        got.Add();
        return d[1].Get() + "|" + ((IAppender)extra).Get() + "|" + byStruct[new CellKey(1)].Get() + "|" + ReferenceEquals(got, extra);
    }

    private static string UpdateThrough<T>(T first, T extra) where T : IAppender
    {
        var d = new System.Collections.Concurrent.ConcurrentDictionary<int, T>();
        d[1] = first;
        d.AddOrUpdate(1, (k, arg) => arg, (k, v, arg) =>
        {
            v.Add();
            arg.Add();
            return v;
        }, extra);
        var list = new List<T> { first };
        list.ForEach(x => x.Add());
        var sorted = new List<T> { first, extra };
        sorted.Sort((x, y) =>
        {
            x.Add();
            return 0;
        });
        return d[1].Get() + "|" + extra.Get() + "|" + list[0].Get() + "|" + sorted[0].Get();
    }

    // The same lambdas in generic code: over an interface they get the boxes, over a struct copies.
    public static string GenericDelegatesNativeCodeCalls() =>
        UpdateThrough<IAppender>(Make("i"), Make("x")) + "#" + UpdateThrough(Make("s"), Make("y"));

    // A delegate over a native method gives back the box it returns, and a struct as a copy.
    public static string NativeDelegateResults()
    {
        var list = new List<IAppender> { Make("a"), Make("b") };
        Func<IEnumerable<IAppender>, IAppender> first = Enumerable.First;
        first(list).Add();
        Func<IEnumerable<IAppender>, int, IAppender> at = Enumerable.ElementAt;
        at(list, 1).Add();
        Func<IEnumerable<IAppender>, IAppender, Func<IAppender, IAppender, IAppender>, IAppender> fold = Enumerable.Aggregate;
        fold(list, Make("s"), (acc, x) => x).Add();
        var objects = new List<object> { Make("o") };
        Func<IEnumerable<object>, object> last = Enumerable.Last;
        ((IAppender)last(objects)).Add();
        var values = new List<Appender> { Make("v") };
        Func<IEnumerable<Appender>, Appender> firstValue = Enumerable.First;
        var copy = firstValue(values);
        copy.Add();
        Func<IEnumerable<Appender>, int, Appender> valueAt = Enumerable.ElementAt;
        valueAt(values, 0).Add();
        return list[0].Get() + "|" + list[1].Get() + "|" + ((IAppender)objects[0]).Get() + "|" + values[0].Get() + "/" + copy.Get();
    }

    // A delegate over a boxed struct's interface method runs on that box, called from native
    // code or the script, and gets the boxes it is handed.
    public static string DelegatesOverABoxedStruct()
    {
        ISink sink = new Sink();
        var d = new System.Collections.Concurrent.ConcurrentDictionary<int, IAppender>();
        d[1] = Make("a");
        object extra = Make("x");
        d.AddOrUpdate(1, (k, arg) => arg, sink.Pick, (IAppender)extra);
        Func<int, IAppender, object, int> take = sink.Take;
        var list = new List<IAppender> { Make("l") };
        var taken = list.Select((v, i) => take(i, v, extra)).ToList();
        Action<IAppender, object> two = sink.Two;
        list.ForEach(v => two(v, extra));
        var arr = new IAppender[] { Make("q") };
        Array.ForEach(arr, v => two(v, v));
        return ((Sink)sink).N + "|" + d[1].Get() + "|" + ((IAppender)extra).Get() + "|" + list[0].Get() + "|" + arr[0].Get() + "|" + taken[0];
    }

    private static void AddThrough(ref IAppender a) => a.Add();

    private static void AddThrough<T>(ref T a) where T : IAppender => a.Add();

    // A native struct's field read as an interface beside a script struct field is the box it holds,
    // read directly, through its address or through a chain of native fields.
    public static string FieldsBesideStructFields()
    {
        var t = (Make("s"), (IAppender)Make("b"));
        t.Item2.Add();
        t.Item1.Add();
        var c = t.Item1;
        c.Add();
        AddThrough(ref t.Item2);
        AddThrough<IAppender>(ref t.Item2);
        AddThrough(ref t.Item1);
        var sb = new StrongBox<(Appender, IAppender)>((Make("q"), Make("r")));
        sb.Value.Item2.Add();
        sb.Value.Item1.Add();
        AddThrough(ref sb.Value.Item2);
        var list = new List<(Appender, object)> { (Make("l"), Make("m")) };
        ((IAppender)list[0].Item2).Add();
        var arr = new (Appender, IAppender)[] { (Make("a"), Make("b")) };
        arr[0].Item2.Add();
        arr[0].Item1.Add();
        AddThrough(ref arr[0].Item2);
        var pair = new KeyValuePair<Appender, StrongBox<IAppender>>(Make("k"), new StrongBox<IAppender>(Make("v")));
        pair.Value.Value!.Add();
        AddThrough(ref pair.Value.Value!);
        return t.Item1.Get() + "/" + c.Get() + "|" + t.Item2.Get() + "|" + sb.Value.Item1.Get() + "|" + sb.Value.Item2.Get() + "|" + ((IAppender)list[0].Item2).Get()
            + "|" + arr[0].Item1.Get() + "|" + arr[0].Item2.Get() + "|" + pair.Value.Value.Get();
    }

    private static string FieldsOf<T>(T x) where T : IAppender
    {
        var t = (Make("s"), x);
        t.Item2.Add();
        var sb = new StrongBox<(Appender, T)>((Make("q"), x));
        sb.Value.Item2.Add();
        var arr = new (Appender, T)[] { (Make("a"), x) };
        arr[0].Item2.Add();
        AddThrough(ref arr[0].Item2);
        var kv = new KeyValuePair<Appender, StrongBox<T>>(Make("k"), new StrongBox<T>(x));
        kv.Value.Value!.Add();
        return t.Item2.Get() + "|" + sb.Value.Item2.Get() + "|" + arr[0].Item2.Get() + "|" + kv.Value.Value.Get() + "|" + x.Get();
    }

    // The same in generic code: over an interface every read is the one box, over a struct each
    // field holds its own copy.
    public static string GenericFieldsBesideStructFields() => FieldsOf<IAppender>(Make("i")) + "#" + FieldsOf(Make("v"));

    // A call that moves values between containers with a struct type argument beside a boxed one
    // copies the structs and keeps the boxes: the boxes stay the ones the script's lists hold.
    public static string ContainersBesideStructTypeArguments()
    {
        var items = new List<IAppender> { Make("t"), Make("u") };
        IAppender kept = items[0];
        var byKey = items.ToDictionary(x => new CellKey(x.Get().Length + (x.Get()[0] == 't' ? 0 : 10)));
        byKey[new CellKey(3)].Add();
        byKey.Values.First().Add();
        var lookup = items.ToLookup(x => new CellKey(1));
        lookup[new CellKey(1)].Last().Add();
        var keys = new[] { Make("k") };
        var zipped = keys.Zip(items).ToList();
        zipped[0].Second.Add();
        var firstKey = zipped[0].First;
        firstKey.Add();
        return kept.Get() + "|" + items[0].Get() + "|" + items[1].Get() + "|" + ReferenceEquals(kept, items[0]) + "|" + keys[0].Get() + "|" + firstKey.Get();
    }

    // Converting between boxes and struct values: the struct array gets its own copies, the
    // array of boxes keeps its boxes.
    public static string ConvertedArrays()
    {
        var arr = new IAppender[] { Make("a") };
        var kept = arr[0];
        var values = Array.ConvertAll(arr, x => (Appender)x);
        values[0].Add();
        arr[0].Add();
        var back = Array.ConvertAll(values, x => (IAppender)x);
        back[0].Add();
        return kept.Get() + "|" + ReferenceEquals(kept, arr[0]) + "|" + values[0].Get() + "|" + back[0].Get();
    }
}
