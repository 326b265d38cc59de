/*
 * Puts framework collections, arrays and LINQ through their everyday operations and returns the
 * outcome of each scenario as one line of text. Collections covers copying, enumeration, lookup
 * and resizing, with script classes and structs as elements; ListReads covers index, Count and
 * foreach loops over lists of ListCell, WideCell and ListSpot, including a list subclass. Expected
 * failures are caught inside the scenario and turned into words in the result, so their place in
 * the text matters. Apart from one static array field, which its user sets afresh, the scenarios
 * share no state.
 */
using System.Text;

namespace ScriptCorpus;

// Framework collections and LINQ used from script code.
public static class Collections
{
    public static string Lists()
    {
        var l = new List<int>();
        // Adds 0,3,6,2,5,1,4,0,3,6. Remove drops only the first 6, so after the edits below the
        // list is 3,99,5,1,4,0,3,6.
        for (int i = 0; i < 10; i++) l.Add(i * 3 % 7);
        l.Remove(6);
        l.RemoveAt(0);
        l.Insert(2, 99);
        l.RemoveAll(x => x == 2);
        var sorted = new List<int>(l);
        sorted.Sort();
        // BinarySearch needs the sorted copy: in 0,1,3,3,4,5,6,99 it finds 5 at index 5.
        return $"{string.Join(",", l)} {string.Join(",", sorted)} {l.Count} {l.Contains(99)} {l.IndexOf(99)} {sorted.BinarySearch(5)}";
    }

    // Enumerators and pairs written into their local in place: copies kept from one step, nested
    // loops over one collection, an enumerator copied before it moves, and a modified collection.
    public static string EnumeratorLocals()
    {
        var d = new Dictionary<int, string> { [1] = "a", [2] = "b", [3] = "c" };
        var kept = default(KeyValuePair<int, string>);
        var last = kept;
        foreach (var kv in d)
        {
            // The pair is a struct, so kept holds on to 1 and "a" while the loop variable moves
            // on.
            if (kv.Key == 1) kept = kv;
            last = kv;
        }
        var list = new List<int> { 1, 2, 3 };
        int pairs = 0;
        foreach (var x in list)
            foreach (var y in list)
                pairs += x * 10 + y;
        var e = list.GetEnumerator();
        // The list's enumerator is a struct, so copy has its own position: after the moves below e
        // stands on 2 and copy on 1.
        var copy = e;
        e.MoveNext();
        e.MoveNext();
        copy.MoveNext();
        string modified;
        try
        {
            // Adding at x == 2 succeeds; it is the next step of the loop that throws. The list
            // keeps the 4, which the later Walk call counts.
            foreach (var x in list) if (x == 2) list.Add(4);
            modified = "no";
        }
        catch (InvalidOperationException)
        {
            modified = "yes";
        }
        // Boxing copies the pair, so the loop that reassigns last cannot reach the boxed one.
        object boxed = last;
        foreach (var kv in d) last = kv;
        var names = new NameList { "x", "y" };
        int named = 0;
        for (int i = 0; i < names.Count; i++) named += names[i].Length;
        foreach (var n in names) named += n.Length;
        List<int>? none = null;
        string missing;
        try
        {
            missing = none!.Count.ToString();
        }
        catch (NullReferenceException)
        {
            missing = "null";
        }
        // Current can still be read from e and copy although the list has changed, because only
        // moving an enumerator checks for changes.
        return $"{kept.Key}{kept.Value} {last.Key}{last.Value} {pairs} {e.Current} {copy.Current} {modified} {((KeyValuePair<int, string>)boxed).Value} {Walk(list, 2)} {named} {missing}";
    }

    // Loops over sets, queues, stacks and a dictionary's keys and values, of numbers, text, script
    // objects and script structs, with the collections' other members and a change mid-loop.
    public static string CollectionLoops()
    {
        var set = new HashSet<int> { 5, 1, 9 };
        var d = new Dictionary<string, Node> { ["a"] = new(1), ["b"] = new(2) };
        // The key is taken, so TryAdd returns false and the node with value 1 stays.
        d.TryAdd("a", new Node(99));
        d.TryAdd("c", new Node(3));
        var queue = new Queue<string>(new[] { "x", "y" });
        var stack = new Stack<Vec2>();
        stack.Push(new Vec2(1, 2));
        stack.Push(new Vec2(3, 4));
        var sb = new StringBuilder();
        foreach (var x in set) sb.Append(x).Append(' ');
        foreach (var k in d.Keys) sb.Append(k);
        // The nodes are shared references, so the next loop reads the multiplied values; the
        // dictionary itself is not changed, and the enumeration stays valid.
        foreach (var n in d.Values) n.Value *= 10;
        foreach (var n in d.Values) sb.Append(n.Value).Append(' ');
        foreach (var q in queue) sb.Append(q);
        // A stack yields the last pushed element first, so (3, 4) comes before (1, 2).
        foreach (var v in stack)
        {
            var copy = v;
            copy.X = 0;
            sb.Append(v).Append(copy);
        }
        sb.Append(d.Keys.Count).Append(d.Values.Count).Append(queue.Contains("y")).Append(stack.Contains(new Vec2(1, 2)));
        try
        {
            // The first Add puts in a new number, which makes the loop's next step throw; the set
            // is left with that extra element.
            foreach (var x in set) set.Add(x + 100);
        }
        catch (InvalidOperationException)
        {
            sb.Append(" changed");
        }
        stack.Clear();
        queue.Clear();
        return sb.Append(' ').Append(stack.Count + queue.Count).ToString();
    }

    // The same loop in frames on top of each other.
    private static int Walk(List<int> list, int depth)
    {
        int total = 0;
        // Each level starts its own enumeration of the same list. For 1,2,3,4 depth 0 gives 10,
        // depth 1 gives 4 * 10 + 10 = 50 and depth 2 gives 4 * 50 + 10 = 210.
        foreach (var x in list) total += depth > 0 ? Walk(list, depth - 1) + x : x;
        return total;
    }

    // Script structs copied out of and into lists by the list's own methods: changing a copy in
    // an array leaves the list alone, and the other way round.
    public static string StructListCopies()
    {
        var list = new List<Vec2> { new(1, 2), new(3, 4), new(5, 6) };
        var array = list.ToArray();
        array[1].Y = 0;
        var dest = new Vec2[4];
        list.CopyTo(dest, 1);
        dest[1].X = -1;
        // Taken between two writes to array, so it has the zeroed Y of element 1 but not the 40
        // written next.
        var fromArray = new List<Vec2>(array);
        array[0].X = 40;
        var copied = new List<Vec2>(list);
        var range = list.GetRange(1, 2);
        var more = new List<Vec2>();
        // By now array holds the 40 but not yet the 60, so more shows the first and not the
        // second.
        more.AddRange(array);
        array[2].Y = 60;
        var again = copied.ToArray();
        again[0].X = 70;
        var resized = list.ToArray();
        Array.Resize(ref resized, 4);
        resized[0].Y = 80;
        // dest[0] and the fourth element of resized were never filled from the list, so Skip and
        // Take leave them out.
        return $"{string.Join(",", list)} | {string.Join(",", array)} | {string.Join(",", dest.Skip(1))} | {string.Join(",", fromArray)} | "
            + $"{string.Join(",", copied)} | {string.Join(",", range)} | {string.Join(",", more)} | {string.Join(",", resized.Take(3))}";
    }

    // Script structs copied between arrays by the array's own methods: each array holds values of
    // its own, including a copy within one array whose ranges overlap.
    public static string StructArrayCopies()
    {
        var source = new[] { new Vec2(1, 2), new Vec2(3, 4), new Vec2(5, 6) };
        var clone = (Vec2[])source.Clone();
        clone[0].X = 10;
        var copy = new Vec2[3];
        Array.Copy(source, copy, 3);
        copy[1].Y = 40;
        var ranged = new Vec2[4];
        Array.Copy(source, 1, ranged, 2, 2);
        ranged[2].X = 30;
        var constrained = new Vec2[3];
        Array.ConstrainedCopy(source, 0, constrained, 0, 3);
        constrained[2].Y = 60;
        var copiedTo = new Vec2[4];
        source.CopyTo(copiedTo, 1);
        copiedTo[1].X = 11;
        var shifted = (Vec2[])source.Clone();
        // Array.Copy treats overlapping ranges as if the source were saved first, giving (1,2),
        // (1,2), (3,4). The write to element 1 then shows that it does not share storage with
        // element 0.
        Array.Copy(shifted, 0, shifted, 1, 2);
        shifted[1].Y = 99;
        // Written last, after the copies were made: they keep 5 as the X of that element, and only
        // source shows 50.
        source[2].X = 50;
        return $"{string.Join(",", source)} | {string.Join(",", clone)} | {string.Join(",", copy)} | {string.Join(",", ranged.Skip(2))} | "
            + $"{string.Join(",", constrained)} | {string.Join(",", copiedTo.Skip(1))} | {string.Join(",", shifted)}";
    }

    // The copies' own argument checks still run: a null array, a range past the end.
    public static string StructArrayCopyFailures()
    {
        var source = new[] { new Vec2(1, 2), new Vec2(3, 4) };
        Vec2[]? missing = null;
        // Turns an outcome into text: "ok", or the name of the exception's type, so that one
        // failing copy does not stop the others.
        string Try(Action copy)
        {
            try { copy(); return "ok"; }
            catch (Exception e) { return e.GetType().Name; }
        }
        // In order: a null source gives ArgumentNullException, a source range past the end and a
        // target too short give ArgumentException, a call on null gives NullReferenceException,
        // and unlike element types give ArrayTypeMismatchException.
        return string.Join(",", Try(() => Array.Copy(missing!, source, 1)), Try(() => Array.Copy(source, 1, new Vec2[2], 0, 2)),
            Try(() => source.CopyTo(new Vec2[1], 0)), Try(() => missing!.Clone()), Try(() => Array.ConstrainedCopy(source, 0, new int[2], 0, 2)));
    }

    // Elements never assigned are default values wherever they are read: by the script, by native
    // code handed the array, and after the array grows.
    public static string UnassignedStructElements()
    {
        var vecs = new Vec2[3];
        vecs[1] = new Vec2(1, 2);
        var sum = vecs.Sum(v => v.X + v.Y);
        var grown = new[] { new Vec2(7, 8) };
        Array.Resize(ref grown, 3);
        // The element was created by the resize and never assigned, yet its field can be set in
        // place: it becomes X = 5 with Y still 0.
        grown[2].X = 5;
        var list = new List<Vec2>(vecs);
        var mixed = new object?[] { null, new Vec2(3, 3), "text" };
        // Two of the three elements of vecs have X == 0, and OfType passes over both the null and
        // the text, so it counts 1.
        return $"{sum} {string.Join(",", vecs)} {string.Join(",", grown)} {list[0]} {vecs.Count(v => v.X == 0)} {mixed.OfType<Vec2>().Count()} {mixed[0] == null}";
    }

    /// <summary>
    /// A static field, so that Resizes can pass a field by reference; it is assigned there before
    /// use, so nothing carries over between calls.
    /// </summary>
    private static int[]? _resizedField;

    // Array.Resize over every kind of array and location: the same array kept at the same size, a
    // null array made, a field resized, a negative size refused.
    public static string Resizes()
    {
        var numbers = new[] { 1, 2, 3 };
        var same = numbers;
        // An equal size leaves the reference alone. The next call gives numbers a new array of
        // two, so same and numbers end up as different objects.
        Array.Resize(ref same, 3);
        Array.Resize(ref numbers, 2);
        string[]? none = null;
        // A null array is allowed here and is replaced by a new one of the given size, filled with
        // nulls.
        Array.Resize(ref none, 2);
        _resizedField = new[] { 4 };
        Array.Resize(ref _resizedField, 3);
        var vecs = new[] { new Vec2(1, 1), new Vec2(2, 2) };
        var shrunk = vecs;
        Array.Resize(ref shrunk, 1);
        shrunk[0].X = 9;
        string negative;
        // The size is checked before anything is replaced, so numbers still has length 2
        // afterwards.
        try { Array.Resize(ref numbers, -1); negative = "ok"; }
        catch (ArgumentOutOfRangeException e) { negative = e.ParamName!; }
        return $"{ReferenceEquals(same, numbers)} {numbers.Length} {none!.Length} {none[0] == null} {string.Join(",", _resizedField)} "
            + $"{string.Join(",", vecs)} {string.Join(",", shrunk)} {negative}";
    }

    public static string Dictionaries()
    {
        var d = new Dictionary<string, int>();
        // The lookup finishes before the store, so a new word starts at 1; "the" reaches 3, and
        // there are 9 distinct words.
        foreach (var w in "the quick brown fox jumps over the lazy dog the end".Split(' '))
            d[w] = d.TryGetValue(w, out var c) ? c + 1 : 1;
        // ToList takes a snapshot, so removing "fox" afterwards does not affect keys; the first
        // three are brown, dog, end.
        var keys = d.Keys.OrderBy(k => k).ToList();
        d.Remove("fox");
        return $"{d["the"]} {d.Count} {string.Join(",", keys.Take(3))} {d.ContainsKey("fox")} {d.GetValueOrDefault("zzz", -1)}";
    }

    public static string Sets()
    {
        var a = new HashSet<int> { 1, 2, 3, 4 };
        var b = new HashSet<int> { 3, 4, 5 };
        // Must be copied before IntersectWith, which cuts a itself down to 3,4. The union is 1 to
        // 5, so adding 1 again returns false.
        var u = new HashSet<int>(a);
        u.UnionWith(b);
        a.IntersectWith(b);
        var sorted = new SortedSet<string> { "pear", "apple", "fig" };
        return $"{string.Join(",", u.OrderBy(x => x))} {string.Join(",", a.OrderBy(x => x))} {string.Join(",", sorted)} {u.Add(1)}";
    }

    public static string QueuesAndStacks()
    {
        var q = new Queue<string>();
        q.Enqueue("a");
        q.Enqueue("b");
        var s = new Stack<int>();
        s.Push(1);
        s.Push(2);
        var ll = new LinkedList<int>();
        ll.AddLast(1);
        ll.AddFirst(0);
        // The holes are evaluated from left to right and several change the collections, so their
        // order matters: the text is a 1 2 1 0,1 True b.
        return $"{q.Dequeue()} {q.Count} {s.Pop()} {s.Peek()} {string.Join(",", ll)} {q.TryDequeue(out var x)} {x}";
    }

    public static string Linq()
    {
        var people = new[] { ("ann", 31), ("bob", 25), ("cid", 31), ("dee", 19) };
        // Runs only when string.Join enumerates it. Groups keep the input order inside, giving
        // 19:dee 25:bob 31:ann+cid.
        var byAge = people.GroupBy(p => p.Item2).OrderBy(g => g.Key).Select(g => g.Key + ":" + string.Join("+", g.Select(p => p.Item1)));
        var adults = people.Where(p => p.Item2 >= 21).Select(p => p.Item1.ToUpper()).ToArray();
        var avg = people.Average(p => p.Item2);
        // The seed 1 is multiplied by 1 to 5, giving 120.
        var agg = Enumerable.Range(1, 5).Aggregate(1, (acc, x) => acc * x);
        var zipped = adults.Zip(new[] { 1, 2, 3 }, (n, i) => n + i);
        return $"{string.Join(" ", byAge)} {string.Join(",", adults)} {avg} {agg} {string.Join(",", zipped)} {people.Any(p => p.Item1 == "bob")} {people.Max(p => p.Item2)}";
    }

    public static string ScriptObjectsInCollections()
    {
        var shapes = new List<Shape> { new Circle(1), new Rect(1, 2), new Square(3) };
        var biggest = shapes.OrderByDescending(s => s.Area()).First();
        // Names must differ between the shapes, since ToDictionary throws on a duplicate key.
        var byName = shapes.ToDictionary(s => s.Name, s => s.Area());
        var set = new HashSet<Person> { new() { Name = "a", Age = 1 }, new() { Name = "a", Age = 1 } };
        var people = new List<Person> { new() { Name = "x", Age = 9 }, new() { Name = "y", Age = 3 } };
        // Sort without a comparer needs Person to define its own ordering.
        people.Sort();
        var pets = new Dictionary<Pet, int> { [new Pet("a", 2)] = 1 };
        // The key is a new object each time, so this works only while Pet compares by content; by
        // reference the read would throw KeyNotFoundException.
        pets[new Pet("a", 2)]++;
        return $"{biggest.Name} {byName["rect"]} {set.Count} {people[0]} {pets[new Pet("a", 2)]} {shapes.OfType<Rect>().Count()}";
    }

    public static string StringBuilding()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 50; i++)
        {
            sb.Append(i % 10);
            if (i % 10 == 9) sb.Append('\n');
        }
        // Each tenth digit is followed by a newline, so the text ends with one; dropping empty
        // entries leaves 5 lines, and the length is 50 + 5 = 55.
        var lines = sb.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return $"{lines.Length} {lines[2]} {sb.Length}";
    }

    // Script structs in lists and dictionaries stay values: what comes out is a copy, and
    // changing it changes neither the collection nor the local it went in from.
    public static string StructValuesInCollections()
    {
        var v = new Vec2(1, 2);
        var list = new List<Vec2> { v };
        v.X = 50;
        var got = list[0];
        // Changes the local alone: list[0] stays (1,2), while the copies stored next carry 70 as
        // Y.
        got.Y = 70;
        list.Add(got);
        var d = new Dictionary<int, Vec2> { [1] = got };
        d.TryGetValue(1, out var fromDict);
        fromDict.X = -3;
        var q = new Queue<Vec2>();
        q.Enqueue(fromDict);
        var s = new Stack<Counter>();
        s.Push(new Counter { Count = 4 });
        var c = s.Peek();
        // Acts on the copy Peek returned, so the value popped below still has Count 4.
        c.Increment();
        var total = 0f;
        foreach (var e in list) total += e.X + e.Y;
        return $"{v} {list[0]} {list[1]} {d[1]} {fromDict} {q.Dequeue()} {c.Count} {s.Pop().Count} {total}";
    }

    // Out arguments of library calls written through every kind of location.
    public static string OutArgumentsIntoLocations()
    {
        var d = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        var arr = new int[2];
        var holder = new Holder();
        d.TryGetValue("a", out arr[1]);
        d.TryGetValue("b", out holder.Counter.Count);
        // A missing key still writes its out argument, so arr[0] is set to the default 0.
        d.TryGetValue("zz", out arr[0]);
        var keyed = new Dictionary<Pet, string> { [new Pet("cat", 4)] = "meow" };
        bool found = keyed.TryGetValue(new Pet("cat", 4), out var sound);
        var shapes = new Dictionary<int, Shape> { [1] = new Circle(2) };
        shapes.TryGetValue(1, out var shape);
        // Remove runs before the final Count is read, so that count is 1.
        return $"{arr[0]} {arr[1]} {holder.Counter.Count} {found} {sound} {shape?.Name} {d.ContainsKey("b")} {d.Remove("a")} {d.Count}";
    }

    // Enumerating library collections, with the loop body changing what the elements refer to.
    public static string Enumerators()
    {
        var nodes = new List<Node> { new(1), new(2), new(3) };
        foreach (var n in nodes) n.Value *= 10;
        var d = new Dictionary<string, long> { ["x"] = 1L << 40, ["y"] = -5 };
        long sum = 0;
        string keys = "";
        foreach (var kv in d)
        {
            sum += kv.Value;
            keys += kv.Key;
        }
        var set = new HashSet<char>("hello");
        var flags = new List<bool> { true, false, true };
        int trues = 0;
        foreach (var f in flags) if (f) trues++;
        var reals = new List<double> { 0.5, 1.25 };
        reals[1] = reals[0] * 3;
        var bytes = new List<byte> { 250 };
        // The sum 260 does not fit a byte; the compound assignment converts it back, which leaves
        // 4 in unchecked arithmetic.
        bytes[0] += 10;
        return $"{nodes[0].Value + nodes[2].Value} {sum} {keys} {set.Count} {set.Contains('l')} {trues} {reals[1]} {bytes[0]} {nodes.IndexOf(nodes[1])}";
    }
}


public class ListCell
{
    public int V;
    public string Name = "";
    public ListCell(int v) { V = v; Name = "c" + v; }
}

public sealed class WideCell : ListCell
{
    public int W;
    public WideCell(int v) : base(v) { W = v * 7; }
}

/// <summary>
/// A struct, unlike ListCell: reading one from a list gives a copy, and changing the copy leaves
/// the list alone.
/// </summary>
public struct ListSpot
{
    public int X, Y;
    public ListSpot(int x, int y) { X = x; Y = y; }
}

/// <summary>
/// Adds a field to the list type, so an instance can sit in a List&lt;ListCell&gt; variable while
/// its runtime type differs.
/// </summary>
public sealed class CellList : List<ListCell>
{
    public int Reads;
}

// Lists read from locals in loops: elements and their fields by index, foreach steps, Count
// compared with a local, over every kind of element and receiver those steps must hand back to
// the general path (nulls, indices out of range, a subclass of the list, a list changed while a
// foreach runs, struct elements copied out).
public static class ListReads
{
    public static string Elements()
    {
        var cells = new List<ListCell>();
        // Positions 0 and 3 are WideCell, so the later type test finds W values 0 and 21.
        for (int i = 0; i < 6; i++) cells.Add(i % 3 == 0 ? new WideCell(i) : new ListCell(i));
        int sum = 0;
        for (int i = 0; i < cells.Count; i++) sum += cells[i].V * 3;
        var names = new List<string>();
        for (int i = 0; i < cells.Count; i++) names.Add(cells[i].Name);
        string joined = "";
        for (int i = 0; i < names.Count; i++) joined += names[i];
        int wide = 0;
        foreach (var c in cells)
            if (c is WideCell w) wide += w.W;
        // The list grows while the loop compares with its Count.
        for (int i = 0; i < cells.Count && cells.Count < 10; i++) cells.Add(new ListCell(cells[i].V + 100));
        int grown = 0;
        for (int i = 0; i < cells.Count; i++) grown += cells[i].V;
        return $"{sum} {joined} {wide} {cells.Count} {grown}";
    }

    /// <summary>
    /// Each failure leaves sum and got as they were before the failing statement. The result is
    /// null@1;range@3;no list;negative;changed;4 4.
    /// </summary>
    public static string Failures()
    {
        var cells = new List<ListCell> { new ListCell(1), null!, new ListCell(3) };
        string got = "";
        int sum = 0;
        for (int i = 0; i < 4; i++)
        {
            try { sum += cells[i].V; }
            catch (NullReferenceException) { got += "null@" + i + ";"; }
            catch (ArgumentOutOfRangeException) { got += "range@" + i + ";"; }
        }
        List<ListCell>? none = null;
        int k = 0;
        try { sum += none![k].V; }
        catch (NullReferenceException) { got += "no list;"; }
        try { got += cells[-1].Name; }
        catch (ArgumentOutOfRangeException) { got += "negative;"; }
        try
        {
            // The cell is added during the first step and the second step throws, so the count
            // ends at 4.
            foreach (var c in cells)
                if (c != null && c.V == 1) cells.Add(new ListCell(9));
        }
        catch (InvalidOperationException) { got += "changed;"; }
        return got + sum + " " + cells.Count;
    }

    public static string Structs()
    {
        var spots = new List<ListSpot>();
        for (int i = 0; i < 5; i++) spots.Add(new ListSpot(i, i * i));
        int sum = 0;
        for (int i = 0; i < spots.Count; i++) sum += spots[i].Y;
        foreach (var s in spots)
        {
            // A foreach variable cannot have its fields assigned, so the change goes to a copy;
            // the five X values add 510 to the earlier 30.
            var t = s;
            t.X += 100;
            sum += t.X;
        }
        int two = 2;
        var copy = spots[two];
        copy.Y = -1;
        ListSpot kept = default;
        foreach (var s in spots)
            if (s.X == 3) kept = s;
        kept.X = 50;
        return $"{sum} {spots[two].Y} {copy.Y} {spots[3].X} {kept.X}";
    }

    // Totals over an element's field, with and without an operation on it, over base and derived
    // elements, and the failures the general path must raise with the total kept so far.
    public static string Sums()
    {
        var cells = new List<ListCell>();
        // The products are large and differ in sign, but these totals still fit an int: plain is
        // -687999957 and scaled is 2063999971.
        for (int i = 0; i < 7; i++) cells.Add(i % 2 == 0 ? new WideCell(i * 1000003) : new ListCell(-i * 77777777));
        int plain = 0, scaled = 100, masked = 0, mask = 0x5a5a, zero = 0;
        for (int i = 0; i < cells.Count; i++) plain += cells[i].V;
        for (int i = 0; i < cells.Count; i++) scaled -= cells[i].V * 3;
        for (int i = 0; i < cells.Count; i++) masked ^= cells[i].V & mask;
        string got = $"{plain} {scaled} {masked}";
        var sub = new CellList { new ListCell(5), new ListCell(6) };
        List<ListCell> asList = sub;
        int fromSub = 0;
        for (int i = 0; i < asList.Count; i++) fromSub += asList[i].V << 2;
        got += " " + fromSub;
        // Set only after the three full totals are done. The loop below then stops at index 3 with
        // partial at -75777771.
        cells[3] = null!;
        int partial = 0;
        try
        {
            for (int i = 0; i < cells.Count; i++) partial += cells[i].V;
        }
        catch (NullReferenceException) { got += " null " + partial; }
        int past = 0;
        try
        {
            // The bound is one past the last index: 5 and 6 are added, then index 2 throws with
            // past at 11.
            for (int i = 0; i <= 2; i++) past += sub[i].V;
        }
        catch (ArgumentOutOfRangeException) { got += " range " + past; }
        try
        {
            // The division throws before the assignment, so past is still 11 when it is logged.
            for (int i = 0; i < 2; i++) past += sub[i].V / zero;
        }
        catch (DivideByZeroException) { got += " divide " + past; }
        return got;
    }

    // A loop's test against Count while the list local changes under it: a null list, a
    // subclass of the list swapped in, elements removed by the body.
    public static string CountTests()
    {
        var plain = new List<ListCell> { new ListCell(1), new ListCell(2), new ListCell(3) };
        var sub = new CellList { new ListCell(10), new ListCell(20) };
        List<ListCell> cells = plain;
        int sum = 0, swaps = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            sum += cells[i].V;
            // Both the indexer and Count switch to sub from here on. Its Count is 2, so the loop
            // ends with sum at 1 + 2 = 3; swaps lets the exchange happen only once.
            if (i == 1 && swaps++ == 0) cells = sub;
        }
        for (int i = 0; i < plain.Count; i++)
            if (plain[i].V == 2) plain.RemoveAt(i);
        string got = sum + " " + plain.Count;
        List<ListCell>? none = null;
        try
        {
            // Reading Count throws at the first test, so the body never runs and sum is unchanged.
            for (int i = 0; i < none!.Count; i++) sum++;
        }
        catch (NullReferenceException) { got += " null"; }
        return got;
    }

    public static string Subclass()
    {
        var cells = new CellList();
        for (int i = 0; i < 4; i++) cells.Add(new ListCell(i + 1));
        // The same object under its base type: the loops add 10 by index and 100 by foreach, so
        // the text is 110 1.
        List<ListCell> asList = cells;
        int sum = 0;
        for (int i = 0; i < asList.Count; i++) sum += asList[i].V;
        foreach (var c in asList) sum += c.V * 10;
        cells.Reads++;
        return sum + " " + cells.Reads;
    }
}
