/*
 * Builds small scenarios that change structs through interface calls and report the final state as
 * a string or a packed integer, so a change that reached a shared box can be told from one lost on
 * a copy. Appender records its calls in text and a counter, while Bumper and ClassBumper return
 * running totals from a struct and a class behind one interface. The scenarios put these values
 * into locals, fields, arrays, collections, delegates and generic code, change them there, then
 * read them back, often by another route. The public scenarios take no arguments and share no
 * state, so they can run in any order.
 */
namespace ScriptCorpus;

// A boxed script struct is one object wherever it is kept: an interface call on it changes the
// box itself. Unboxing copies, and boxing a struct value makes a new box.
public interface IAppender
{
    void Add();
    string Get();
}

public interface IBumper
{
    int Bump(int by);
    int Tick();
}

public struct Bumper : IBumper
{
    public int N;
    /// <summary>
    /// Returns the total after the addition, so a caller that sums the results notices if an
    /// earlier change to the same box was lost.
    /// </summary>
    public int Bump(int by) => N += by;
    public int Tick() => ++N;
}

/// <summary>
/// A reference type among the structs, with steps that differ from Bumper's (twice by, and 3 a
/// tick), so a call sent to the wrong implementation changes the totals.
/// </summary>
public sealed class ClassBumper : IBumper
{
    public int N;
    public int Bump(int by) => N += 2 * by;
    public int Tick() => N += 3;
}

public struct Appender : IAppender
{
    public string S;
    public int N;
    /// <summary>
    /// Each call leaves two marks, one in the text and one in the count: "b" with N 0 becomes "b11"
    /// with N 2 after two calls, which Get shows as "b11:2". A null S counts as empty text in the
    /// concatenation.
    /// </summary>
    public void Add()
    {
        S += "1";
        N++;
    }

    public string Get() => S + ":" + N;
}

/// <summary>
/// Holds each item twice, in a list and in a dictionary. With an interface as T both refer to one
/// box; with a struct as T each has its own copy, so a change to what At or ByKey returns reaches
/// neither.
/// </summary>
public sealed class ItemShelf<T>
{
    private readonly List<T> _items = new();
    private readonly Dictionary<int, T> _byKey = new();

    public void Put(T item)
    {
        _items.Add(item);
        // The item is already in the list, so Count - 1 is its index: the first Put uses key 0.
        // This keeps At(i) and ByKey(i) on the same item and depends on the Add coming first.
        _byKey[_items.Count - 1] = item;
    }

    public T At(int i) => _items[i];
    public T ByKey(int i) => _byKey[i];

    /// <summary>
    /// Passes items to act by value, so a struct changed inside act leaves the list as it was. The
    /// first item is read after the loop and so shows changes made to a box; an empty shelf throws
    /// at that read.
    /// </summary>
    public T Each(Action<T> act)
    {
        foreach (var x in _items)
            act(x);
        return _items[0];
    }
}

public sealed class BoxHolder
{
    public object? Any;
    public IAppender? Face;
}

public static class BoxedStructIdentity
{
    /// <summary>
    /// Returns an unboxed struct with N at 0. The box is made where the caller converts the result
    /// to an interface or object, so each such conversion of a Make call starts a separate box.
    /// </summary>
    private static Appender Make(string s) => new Appender { S = s };

    private static void AddThrough(IAppender a) => a.Add();

    /// <summary>
    /// Takes object, so each call goes through its own cast. Casting a box to an interface it
    /// implements keeps the reference and copies nothing, so both calls add to one box.
    /// </summary>
    private static void AddTwice(object o)
    {
        ((IAppender)o).Add();
        ((IAppender)o).Add();
    }

    public static string InterfaceList()
    {
        var list = new List<IAppender> { Make("b") };
        list[0].Add();
        list[0].Add();
        return list[0].Get();
    }

    public static string ObjectListCast()
    {
        var list = new List<object> { Make("b") };
        ((IAppender)list[0]).Add();
        return ((IAppender)list[0]).Get();
    }

    /// <summary>
    /// Gives "b1:1|True": the change made through the local shows up through the list, and both are
    /// the same reference.
    /// </summary>
    public static string ObjectListTakenOut()
    {
        var list = new List<object> { Make("b") };
        var o = list[0];
        ((IAppender)o).Add();
        return ((IAppender)list[0]).Get() + "|" + ReferenceEquals(o, list[0]);
    }

    public static string ObjectFieldAndInterfaceField()
    {
        var h = new BoxHolder { Any = Make("o"), Face = Make("f") };
        ((IAppender)h.Any).Add();
        h.Face.Add();
        h.Face.Add();
        return ((IAppender)h.Any).Get() + "|" + h.Face.Get();
    }

    public static string SharedBoxInTwoFields()
    {
        // The struct is boxed once, here. Both fields then take the reference, so one Add through
        // each gives "s11:2" from either side.
        IAppender box = Make("s");
        var h = new BoxHolder { Any = box, Face = box };
        h.Face.Add();
        ((IAppender)h.Any!).Add();
        return box.Get() + "|" + h.Face.Get();
    }

    public static string ObjectLocal()
    {
        object o = Make("l");
        ((IAppender)o).Add();
        ((IAppender)o).Add();
        return ((IAppender)o).Get();
    }

    public static string InterfaceLocalAliases()
    {
        IAppender a = Make("a");
        IAppender b = a;
        b.Add();
        a.Add();
        return a.Get() + "|" + b.Get();
    }

    public static string InterfaceArrayElement()
    {
        var arr = new IAppender[] { Make("x"), Make("y") };
        arr[0].Add();
        arr[1].Add();
        arr[1].Add();
        return arr[0].Get() + "|" + arr[1].Get();
    }

    public static string ObjectArrayElement()
    {
        var arr = new object[] { Make("x") };
        ((IAppender)arr[0]).Add();
        return ((IAppender)arr[0]).Get();
    }

    public static string DictionaryValue()
    {
        var d = new Dictionary<string, IAppender> { ["k"] = Make("d") };
        d["k"].Add();
        if (d.TryGetValue("k", out var v))
            v.Add();
        return d["k"].Get();
    }

    public static string ObjectDictionaryValue()
    {
        var d = new Dictionary<int, object> { [1] = Make("d") };
        ((IAppender)d[1]).Add();
        return ((IAppender)d[1]).Get();
    }

    /// <summary>
    /// Each box gets one Add from AddThrough and two from AddTwice, giving "p111:3|q111:3". The
    /// argument passes from interface to object without a new box.
    /// </summary>
    public static string PassedToMethod()
    {
        IAppender a = Make("p");
        AddThrough(a);
        AddTwice(a);
        var list = new List<IAppender> { Make("q") };
        AddThrough(list[0]);
        AddTwice(list[0]);
        return a.Get() + "|" + list[0].Get();
    }

    /// <summary>
    /// Gives "u:0|u1:1|v:0|v11:2": the casts to Appender copy the fields out, so the later calls
    /// change the locals and leave both boxes at zero.
    /// </summary>
    public static string UnboxedCopyLeavesBox()
    {
        object o = Make("u");
        var copy = (Appender)o;
        copy.Add();
        var list = new List<object> { Make("v") };
        var c2 = (Appender)list[0];
        c2.Add();
        c2.Add();
        return ((IAppender)o).Get() + "|" + copy.Get() + "|" + ((IAppender)list[0]).Get() + "|" + c2.Get();
    }

    public static string StructLocalBoxedIsNewBox()
    {
        var s = Make("n");
        // Boxes s as it is now. The three values then go separate ways: s and a get one call each
        // and b gets two, for "n1:1|n1:1|n11:2".
        IAppender a = s;
        a.Add();
        IAppender b = s;
        b.Add();
        b.Add();
        s.Add();
        return s.Get() + "|" + a.Get() + "|" + b.Get();
    }

    public static string BoxedIntoListIsNewBox()
    {
        var s = Make("n");
        // Each mention of s is converted separately, so the list holds two boxes. Changing the
        // first gives "n:0|n1:1|n:0".
        var list = new List<IAppender> { s, s };
        list[0].Add();
        return s.Get() + "|" + list[0].Get() + "|" + list[1].Get();
    }

    public static string ForeachMutatesEachBox()
    {
        var list = new List<IAppender> { Make("a"), Make("b"), Make("c") };
        foreach (IAppender f in list)
            f.Add();
        var objs = new List<object> { Make("x"), Make("y") };
        // The loop variable's type adds a cast from object to IAppender for each element. It
        // yields the stored box, so the calls are still visible when the list is read again below.
        foreach (IAppender f in objs)
            f.Add();
        var text = "";
        foreach (var f in list)
            text += f.Get() + ",";
        foreach (IAppender f in objs)
            text += f.Get() + ",";
        return text;
    }

    public static string LoopOverIndexedList()
    {
        var list = new List<IAppender>();
        for (var i = 0; i < 4; i++)
            list.Add(Make("i" + i));
        for (var r = 0; r < 3; r++)
            for (var i = 0; i < list.Count; i++)
                list[i].Add();
        var text = "";
        for (var i = 0; i < list.Count; i++)
            text += list[i].Get() + ",";
        return text;
    }

    public static string LoopOverArray()
    {
        var arr = new IAppender[3];
        for (var i = 0; i < arr.Length; i++)
            arr[i] = Make("e" + i);
        for (var r = 0; r < 2; r++)
            for (var i = 0; i < arr.Length; i++)
                arr[i].Add();
        return arr[0].Get() + "|" + arr[2].Get();
    }

    public static string ObjectEqualsAfterMutation()
    {
        var list = new List<object> { Make("e") };
        var o = list[0];
        ((IAppender)list[0]).Add();
        // Both sides are the same box, so the inherited field comparison gives True even after the
        // change.
        return o.Equals(list[0]) + "|" + ((IAppender)o).Get();
    }

    private static void AddEach<T>(List<T> list) where T : IAppender
    {
        foreach (var x in list)
            x.Add();
    }

    public static string ListForEachDelegate()
    {
        var list = new List<IAppender> { Make("a"), Make("b") };
        list.ForEach(x => x.Add());
        // Find runs after ForEach, so it sees "b1:1" and returns that box. The extra Add then
        // makes the second entry "b11:2" while the first stays "a1:1".
        var found = list.Find(x => x.Get().StartsWith("b"));
        found?.Add();
        return list[0].Get() + "|" + list[1].Get();
    }

    public static string StackAndQueue()
    {
        var stack = new Stack<IAppender>();
        stack.Push(Make("s"));
        stack.Peek().Add();
        var queue = new Queue<object>();
        queue.Enqueue(Make("q"));
        ((IAppender)queue.Peek()).Add();
        return stack.Pop().Get() + "|" + ((IAppender)queue.Dequeue()).Get();
    }

    public static string DictionaryEntriesAndValues()
    {
        var d = new Dictionary<string, IAppender> { ["a"] = Make("a"), ["b"] = Make("b") };
        // Changing a box does not alter the dictionary that refers to it, so enumeration goes on
        // undisturbed. One pass over the pairs and one over Values leave each entry at 2.
        foreach (var kv in d)
            kv.Value.Add();
        foreach (var v in d.Values)
            v.Add();
        return d["a"].Get() + "|" + d["b"].Get();
    }

    /// <summary>
    /// The same generic helper gives "i1:1|v:0": over the interface its loop variable refers to the
    /// stored box, over the struct it is a copy.
    /// </summary>
    public static string GenericOverInterfaceAndStruct()
    {
        var boxes = new List<IAppender> { Make("i") };
        AddEach(boxes);
        var values = new List<Appender> { Make("v") };
        AddEach(values);
        return boxes[0].Get() + "|" + values[0].Get();
    }

    public static string StructListStillCopies()
    {
        var list = new List<Appender> { Make("c") };
        var copy = list[0];
        copy.Add();
        // The list indexer returns a copy, so this Add is lost, as are those in the loop below.
        // The result is "c:0|c1:1|d:0|d1:1".
        list[0].Add();
        foreach (var x in list)
            x.Add();
        var d = new Dictionary<int, Appender> { [1] = Make("d") };
        var dv = d[1];
        dv.Add();
        return list[0].Get() + "|" + copy.Get() + "|" + d[1].Get() + "|" + dv.Get();
    }

    public static string StructBoxedFromStructList()
    {
        var list = new List<Appender> { Make("c") };
        IAppender box = list[0];
        box.Add();
        object o = list[0];
        ((IAppender)o).Add();
        return list[0].Get() + "|" + box.Get() + "|" + ((IAppender)o).Get();
    }

    public static int BumpThroughListInLoop()
    {
        var list = new List<IBumper> { new Bumper(), new ClassBumper(), new Bumper { N = 10 } };
        int total = 0;
        for (int r = 0; r < 5; r++)
            for (int i = 0; i < list.Count; i++)
                total += list[i].Bump(i + 1);
        // Packs the sum and two final counters into one number. Over five rounds the elements
        // return 1 to 5 (15), 4 to 20 (60) and 13 to 25 (95), so total is 170 and the result
        // 170525.
        return total * 1000 + ((Bumper)list[0]).N * 100 + ((Bumper)list[2]).N;
    }

    public static int BumpThroughArrayInLoop()
    {
        var arr = new IBumper[] { new Bumper(), new ClassBumper(), new Bumper { N = 10 } };
        int total = 0;
        for (int r = 0; r < 5; r++)
            for (int i = 0; i < arr.Length; i++)
                total += arr[i].Bump(i + 1);
        return total * 1000 + ((Bumper)arr[0]).N * 100 + ((Bumper)arr[2]).N;
    }

    public static int BumpThroughForeach()
    {
        var list = new List<IBumper> { new Bumper(), new Bumper { N = 3 } };
        int total = 0;
        for (int r = 0; r < 4; r++)
            foreach (var b in list)
                total += b.Bump(2);
        // The first box returns 2, 4, 6, 8 and the second 5, 7, 9, 11, so total is 52 and the
        // result 5211.
        return total * 100 + ((Bumper)list[1]).N;
    }

    public static int BumpSameBoxTwiceInArray()
    {
        IBumper shared = new Bumper();
        // The first two slots refer to one box, so the bumps return 1, 2 and 1. That gives 402;
        // separate boxes would give 301.
        var arr = new IBumper[] { shared, shared, new Bumper() };
        int total = 0;
        for (int i = 0; i < arr.Length; i++)
            total += arr[i].Bump(1);
        return total * 100 + ((Bumper)shared).N;
    }

    public static string StoredBoxIsSameBox()
    {
        IAppender box = Make("s");
        var list = new List<IAppender> { box };
        var objs = new List<object>();
        objs.Add(box);
        var d = new Dictionary<int, IAppender>();
        d[0] = box;
        box.Add();
        list[0].Add();
        ((IAppender)objs[0]).Add();
        d[0].Add();
        return box.Get() + "|" + ReferenceEquals(list[0], objs[0]) + "|" + ReferenceEquals(d[0], box);
    }

    public static string NativeDelegatesOverBoxes()
    {
        var arr = new IAppender[] { Make("a"), Make("b") };
        Array.ForEach(arr, x => x.Add());
        var list = new List<IAppender> { Make("c"), Make("d") };
        // The predicate is run for its side effect; returning false keeps every element in the
        // list.
        list.RemoveAll(x =>
        {
            x.Add();
            return false;
        });
        // Select is lazy, and ToList runs the lambda once for each element. With the earlier
        // ForEach that makes two calls a box, so "a11:2,b11:2"; enumerating the query again would
        // add more.
        var total = arr.Select(x =>
        {
            x.Add();
            return x.Get();
        }).ToList();
        return string.Join(",", total) + "|" + list[0].Get() + "|" + list[1].Get() + "|" + arr[1].Get();
    }

    /// <summary>
    /// The delegates take Appender by value, so each lambda changes its own parameter and the
    /// result stays "a:0|c:0".
    /// </summary>
    public static string NativeDelegatesOverStructs()
    {
        var arr = new Appender[] { Make("a"), Make("b") };
        Array.ForEach(arr, x => x.Add());
        var list = new List<Appender> { Make("c") };
        list.ForEach(x => x.Add());
        list.RemoveAll(x =>
        {
            x.Add();
            return false;
        });
        return arr[0].Get() + "|" + list[0].Get();
    }

    public static string NonGenericCollections()
    {
        var arrayList = new System.Collections.ArrayList { Make("a") };
        ((IAppender)arrayList[0]!).Add();
        var table = new System.Collections.Hashtable { ["k"] = Make("h") };
        ((IAppender)table["k"]!).Add();
        var tuple = Tuple.Create<IAppender>(Make("t"));
        tuple.Item1.Add();
        tuple.Item1.Add();
        return ((IAppender)arrayList[0]!).Get() + "|" + ((IAppender)table["k"]!).Get() + "|" + tuple.Item1.Get();
    }

    public static string StructTupleStillCopies()
    {
        var tuple = Tuple.Create(Make("t"));
        var copy = tuple.Item1;
        copy.Add();
        // Item1 is a property and returns a copy, so this call is lost: "t:0|t1:1".
        tuple.Item1.Add();
        return tuple.Item1.Get() + "|" + copy.Get();
    }

    // Loops whose body is only `total += element.M()`, which may go round in one step.
    public static int TickElementsInOneLoop()
    {
        IBumper[] arr = [new Bumper(), new ClassBumper(), new Bumper { N = 5 }];
        int total = 0;
        for (int i = 0; i < 30; i++) total += arr[i % 3].Tick();
        for (int i = 0; i < 30; i++) total += arr[i % 3].Bump(2);
        // Each element gets ten ticks and then ten bumps. The sums are 55 + 210, 165 + 520 and 105
        // + 260, so total is 1315; with final counters 30 and 35 the result is 13153035.
        return total * 10000 + ((Bumper)arr[0]).N * 100 + ((Bumper)arr[2]).N;
    }

    public static int TickStructArrayStaysApart()
    {
        Bumper[] arr = [new Bumper(), new Bumper { N = 5 }];
        // The elements are boxed before either loop runs, so the boxes start from 0 and 5 and do
        // not follow later changes to arr.
        object[] boxes = [arr[0], arr[1]];
        int total = 0;
        for (int i = 0; i < 20; i++) total += ((IBumper)boxes[i % 2]).Tick();
        // An array element is a variable, so Tick changes it in place, unlike a struct read
        // through a list indexer. Both loops add 55 + 105, and the result is 3201015.
        for (int i = 0; i < 20; i++) total += arr[i % 2].Tick();
        return total * 10000 + arr[0].N * 100 + ((Bumper)boxes[1]).N;
    }

    public static int TickListElements()
    {
        var list = new List<IBumper> { new Bumper(), new ClassBumper() };
        int total = 0;
        for (int i = 0; i < 20; i++) total += list[i % 2].Tick();
        return total * 100 + ((Bumper)list[0]).N;
    }

    public static string NativeFields()
    {
        var boxed = new System.Runtime.CompilerServices.StrongBox<IAppender>(Make("b"));
        boxed.Value!.Add();
        boxed.Value.Add();
        var any = new System.Runtime.CompilerServices.StrongBox<object>(Make("o"));
        ((IAppender)any.Value!).Add();
        var value = new System.Runtime.CompilerServices.StrongBox<Appender>(Make("v"));
        var copy = value.Value;
        copy.Add();
        // Value is a field, so this call changes the stored struct itself. The copy was taken
        // earlier and had its own call, so both read "v1:1".
        value.Value.Add();
        return boxed.Value.Get() + "|" + ((IAppender)any.Value).Get() + "|" + value.Value.Get() + "|" + copy.Get();
    }

    private static T First<T>(List<T> list) => list[0];

    /// <summary>
    /// With a struct as T the indexer yields a temporary copy and the Add is lost; with an
    /// interface as T it reaches the stored box.
    /// </summary>
    private static void AddFirst<T>(List<T> list) where T : IAppender => list[0].Add();

    public static string GenericCodeOverStructsCopies()
    {
        var values = new List<Appender> { Make("v") };
        var first = First(values);
        first.Add();
        AddFirst(values);
        var boxes = new List<IAppender> { Make("b") };
        var firstBox = First(boxes);
        firstBox.Add();
        AddFirst(boxes);
        return values[0].Get() + "|" + first.Get() + "|" + boxes[0].Get();
    }

    public static string GenericClassOverStructsAndBoxes()
    {
        var values = new ItemShelf<Appender>();
        values.Put(Make("v"));
        var a = values.At(0);
        a.Add();
        var k = values.ByKey(0);
        k.Add();
        var e = values.Each(x => x.Add());
        var boxes = new ItemShelf<IAppender>();
        boxes.Put(Make("b"));
        boxes.At(0).Add();
        boxes.ByKey(0).Add();
        var eb = boxes.Each(x => x.Add());
        // Gives "v:0|v1:1|v1:1|v:0|b111:3|b111:3": the struct shelf keeps its original values,
        // while the boxed item collects the calls made through At, ByKey and Each.
        return values.At(0).Get() + "|" + a.Get() + "|" + k.Get() + "|" + e.Get() + "|" + boxes.At(0).Get() + "|" + eb.Get();
    }

    // A result that is an object or interface type argument next to a struct one.
    public static string MixedTypeArguments()
    {
        // The type arguments are written out because inference would make both items Appender,
        // leaving no box in the pair.
        var pair = Tuple.Create<Appender, IAppender>(Make("s"), Make("b"));
        pair.Item2.Add();
        var copy = pair.Item1;
        copy.Add();
        var d = new Dictionary<IAppender, Appender>();
        IAppender key = Make("k");
        d[key] = Make("v");
        // The dictionary stores the reference it was given as a key, so this Add changes the same
        // box that the local key refers to.
        foreach (var k in d.Keys)
            k.Add();
        var v = d[key];
        v.Add();
        foreach (var dv in d.Values)
        {
            var c = dv;
            c.Add();
        }
        var text = "";
        foreach (var kv in d)
        {
            kv.Key.Add();
            var c = kv.Value;
            c.Add();
            text += kv.Key.Get() + "=" + kv.Value.Get() + "/" + c.Get();
        }
        return pair.Item2.Get() + "|" + pair.Item1.Get() + "|" + key.Get() + "|" + d[key].Get() + "|" + v.Get() + "|" + text;
    }
}
