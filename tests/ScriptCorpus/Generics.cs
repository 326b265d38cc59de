/*
 * Runs generic classes, structs and methods over primitives, strings, classes and structs, and
 * packs what they yield into strings. The parameterless public methods of Generics and
 * GenericStructMoves are the entry points; their private helpers put a single operation, such as a
 * constrained call or new T(), behind a type parameter so that the same body meets different type
 * arguments. Box, Tally, Registry and CountedBase hold static state that nothing here resets, so
 * the strings built from it depend on which entry points ran before and how often. Tagged and
 * Shelf serve the struct half, where the question is whether a write reaches an array slot or only
 * a copy. Type names, ToString formats and constants all flow into the strings, so changing one
 * changes the results.
 */
namespace ScriptCorpus;

public class Box<T>
{
    /// <summary>
    /// Each constructed type has its own counter: creating a Box&lt;int&gt; leaves
    /// Box&lt;string&gt; at its old count.
    /// </summary>
    private static int _instances;
    public T Value;

    public Box(T value)
    {
        Value = value;
        _instances++;
    }

    public static int Instances => _instances;
    /// <summary>
    /// Goes through the Box&lt;TOut&gt; constructor, so it raises the counter of the target type;
    /// when TOut equals T that is this type's own.
    /// </summary>
    public Box<TOut> Map<TOut>(Func<T, TOut> f) => new(f(Value));
    public override string ToString() => $"Box({Value})";
}

public struct Pair<TA, TB>
{
    public TA First;
    public TB Second;

    public Pair(TA a, TB b)
    {
        First = a;
        Second = b;
    }

    /// <summary>
    /// Builds a new pair with the type arguments exchanged as well, and leaves the receiver as it
    /// was.
    /// </summary>
    public Pair<TB, TA> Swap() => new(Second, First);
    public override string ToString() => $"<{First},{Second}>";
}

public class Stack2<T>
{
    private T[] _items = new T[2];
    private int _count;

    public int Count => _count;

    public void Push(T item)
    {
        // The capacity starts at 2 and only doubles, so it is never zero and the resize makes room
        // each time: five pushes take it from 2 to 4 to 8.
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    /// <summary>
    /// The empty check comes before the decrement, so a failed Pop leaves _count at 0 and the stack
    /// usable.
    /// </summary>
    public T Pop() => _count == 0 ? throw new InvalidOperationException("empty") : _items[--_count];
    public T PeekOr(T fallback) => _count == 0 ? fallback : _items[_count - 1];
}

public abstract class Visitor
{
    public abstract string Visit<T>(T value);
}

public class NameVisitor : Visitor
{
    /// <summary>
    /// The name comes from the type argument at the call, not from the value's runtime type; a null
    /// value adds no text after the colon.
    /// </summary>
    public override string Visit<T>(T value) => typeof(T).Name + ":" + value;
}

public interface IProducer<out T>
{
    T Produce();
}

public class Factory<T> : IProducer<T> where T : new()
{
    public T Produce() => new T();
}

/// <summary>
/// There is no Equals override, so two widgets with the same Id are unequal and lookups in a list
/// go by reference.
/// </summary>
public class Widget
{
    public int Id = 7;
    public override string ToString() => "widget" + Id;
}

// Script generic types and methods, constraints, generic virtuals and native generics over script types.
public static class Generics
{
    /// <summary>
    /// A tie returns the first argument.
    /// </summary>
    public static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

    // Constrained calls on primitives inside generic code.
    public static string PrimitiveConstrainedCalls()
    {
        // CompareTo and Equals differ from the operators for NaN: Describe(double.NaN, double.NaN)
        // starts with 0/True, although NaN == NaN is false.
        static string Describe<T>(T a, T b) where T : IComparable<T>, IEquatable<T> =>
            $"{a.CompareTo(b)}/{a.Equals(b)}/{a.GetHashCode() == b.GetHashCode()}/{a}";
        // The unsigned maximums need an unsigned comparison: read as signed, uint.MaxValue would
        // be -1 and Max would pick 2.
        return string.Join(" ", Describe(3, 7), Describe(-2L, -2L), Describe(double.NaN, double.NaN), Describe(0.5f, -0.5f),
            Describe(true, false), Describe('a', 'b'), Describe((byte)200, (byte)3), Describe(uint.MaxValue, 1u),
            Describe(ulong.MaxValue, 0UL), Describe((short)-5, (short)5), Max(uint.MaxValue, 2u), Max((sbyte)-1, (sbyte)1));
    }

    public static string Swap<T>(ref T a, ref T b)
    {
        (a, b) = (b, a);
        return $"{a}/{b}";
    }

    public static string Methods()
    {
        int x = 1, y = 2;
        string s = "p", t = "q";
        // Arguments are evaluated left to right, so x and s are read after their swaps: the text
        // ends in 2/1,2,q/p,q.
        return string.Join(",", Max(3, 9), Max("apple", "pear"), Max(2.5, -1.0), Swap(ref x, ref y), x, Swap(ref s, ref t), s);
    }

    public static string Types()
    {
        var bi = new Box<int>(5);
        var bs = bi.Map(v => "n" + v);
        var bw = new Box<Widget>(new Widget());
        // Swap turns Pair<int, string> into Pair<string, int>, which prints as <one,1>.
        var pair = new Pair<int, string>(1, "one").Swap();
        var st = new Stack2<Pair<int, int>>();
        for (int i = 0; i < 5; i++) st.Push(new Pair<int, int>(i, i * i));
        var top = st.Pop();
        // After one pop of five, top is <4,16>, the count is 4 and PeekOr sees <3,9>, so its
        // default is not used.
        return $"{bi} {bs} {bw} {pair} {top} {st.Count} {st.PeekOr(default)} {Box<int>.Instances} {Box<string>.Instances}";
    }

    public static string GenericVirtual()
    {
        Visitor v = new NameVisitor();
        return v.Visit(3) + " " + v.Visit("s") + " " + v.Visit(new Widget());
    }

    public static string Constraints()
    {
        // The assignment relies on IProducer being covariant and on Widget being a reference type;
        // variance does not apply to value types.
        IProducer<object> p = new Factory<Widget>();
        var w = (Widget)p.Produce();
        var list = new Factory<List<int>>().Produce();
        list.Add(4);
        return $"{w} {list.Count} {Default<int>()} {Default<string>() ?? "null"} {Default<Widget>() == null}";
    }

    /// <summary>
    /// With no constraint on T, T? is not Nullable&lt;T&gt;: Default&lt;int&gt;() gives 0, while a
    /// class or string gives null.
    /// </summary>
    public static T? Default<T>() => default;

    public static string NativeOverScript()
    {
        var list = new List<Widget> { new() { Id = 3 }, new() { Id = 1 }, new() { Id = 2 } };
        // Ids 3, 1, 2 become 1, 2, 3, and the indexes used below count on that order: list[0] is
        // widget1.
        list.Sort((a, b) => a.Id.CompareTo(b.Id));
        var dict = new Dictionary<string, Vec2> { ["a"] = new Vec2(1, 2) };
        var v = dict["a"];
        // The indexer returned a copy of the struct, so only v changes; dict["a"] keeps X at 1 and
        // the new key gets 100.
        v.X = 100;
        dict["b"] = v;
        var byId = list.ToDictionary(w => w.Id);
        var q = new Queue<Pair<int, Widget>>();
        q.Enqueue(new Pair<int, Widget>(1, list[0]));
        return $"{string.Join(",", list)} {dict["a"]} {dict["b"]} {byId[2]} {q.Peek().Second} {list.Contains(list[1])} {list.IndexOf(list[2])}";
    }

    public static string NestedAndClosures()
    {
        var o = new Outer<int>();
        var inner = o.Make(42);
        var ow = new Outer<Widget>().Make(new Widget { Id = 9 });
        var d = new Outer<string>().Describer("p:")("v");
        // The local function has its own T and returns a closure over f: tripling 2 twice gives
        // 18, and "hi" becomes "hi!!".
        Func<T, T> Twice<T>(Func<T, T> f) => x => f(f(x));
        return $"{inner.Value} {inner.Items.Count} {ow.Value} {ow.Items[0].Id} {d} {Twice<int>(x => x * 3)(2)} {Twice<string>(s => s + "!")("hi")}";
    }

    public static string GenericStatics()
    {
        Registry<int>.Add(1);
        Registry<int>.Add(2);
        Registry<string>.Add("x");
        // The first call gives 2 1 0. The lists keep their items, so a second call in the same
        // process gives 4 2 0.
        return $"{Registry<int>.Count} {Registry<string>.Count} {Registry<Widget>.Count}";
    }

    // Small generic methods run in their callers' frames, each over its own type arguments:
    // statics per instantiation, nested instantiations, constrained calls on primitives, strings,
    // script classes and script structs, and a generic virtual called from one.
    public static string SmallGenericCalls()
    {
        for (int i = 0; i < 3; i++)
        {
            Tally<int>.Bump();
            // Skipping the first round makes the counters differ: one call adds 3 to Tally<int>
            // and 2 to Tally<string>, while Tally<double> is only read.
            if (i > 0) Tally<string>.Bump();
        }
        Tally<Widget>.Bump();
        // Makes one box at each of three nesting levels, so Box<int>, Box<Box<int>> and
        // Box<Box<Box<int>>> each count one more.
        var nested = Wrap(Wrap(Wrap(4)));
        var w = new Widget { Id = 11 };
        var keyed = new KeyedWidget(5);
        // Hashes are compared with a direct GetHashCode call and not printed, because string hash
        // codes vary from one process to the next.
        return string.Join(" ",
            $"{Tally<int>.Count}/{Tally<string>.Count}/{Tally<Widget>.Count}/{Tally<double>.Count}",
            nested.Value.Value.Value, nested.GetType().Name, Box<Box<int>>.Instances,
            FirstOr(new[] { 3, 4 }, -1), FirstOr(Array.Empty<string>(), "none"), FirstOr(new[] { w }, null)?.Id,
            Same(5, 5), Same("a", "b"), Same(keyed, new KeyedWidget(5)), Same(new Rank(1), new Rank(1)), Same(new Rank(1), new Rank(2)),
            HashOf(keyed) == new KeyedWidget(5).GetHashCode(), HashOf(7) == 7.GetHashCode(), HashOf("h") == "h".GetHashCode(),
            Larger(2.5, 1.5), Larger("pear", "apple"), Larger(new Rank(3), new Rank(9)).Value,
            Visited(new NameVisitor(), 12), Visited(new NameVisitor(), w),
            Listed(8).Count, Listed("s")[0]);
    }

    // One constrained call site over a script class sees receivers of several script types in
    // turn; over a script struct it calls the struct's own implementation, or object's.
    public static string ConstrainedCallsOnScriptTypes()
    {
        // The element type makes T equal to Sized at each call, so only virtual dispatch on the
        // left operand picks the override.
        var sizes = new Sized[] { new Sized(3), new Reversed(5), new Sized(4), new Reversed(9), new Halved(8), new Sized(4) };
        var order = new List<int>();
        // Neighbours compare as -1, -2, -1, -2, 0, and the second round must repeat those five
        // values at the same call site.
        for (int round = 0; round < 2; round++)
            for (int i = 0; i + 1 < sizes.Length; i++) order.Add(Order(sizes[i], sizes[i + 1]));
        // The two Rank results are joined as text, so -1 and 0 read as "-10". Rank has no ToString
        // of its own and prints its type name; sizes[1] inherits Sized's and prints sized5.
        return string.Join(",", order) + " " + Order(new Rank(1), new Rank(2)) + Order(new Rank(2), new Rank(2)) + " "
            + Same(new Rank(3), new Rank(3)) + HashOf(new Rank(6)) + " " + TextOf(new Rank(2)) + " " + TextOf(new Tag { Id = 4 }) + " " + TextOf(sizes[1]);
    }

    // The default comparers over script classes and structs answer through the script's own members.
    public static string DefaultComparersOverScriptTypes()
    {
        var w = new Widget();
        // The comparer calls the left operand's CompareTo, so Reversed(1) against Sized(2) gives
        // 2. It settles a null operand itself, which is why null on the left gives -1 without
        // reaching Sized.CompareTo.
        return string.Join(" ", DefaultEquals(w, w), DefaultEquals(w, new Widget()), DefaultEquals(new KeyedWidget(2), new KeyedWidget(2)),
            DefaultEquals<KeyedWidget?>(null, new KeyedWidget(1)), DefaultEquals(new Rank(4), new Rank(4)), DefaultEquals(new Rank(4), new Rank(5)),
            DefaultEquals(new Tag { Id = 1 }, new Tag { Id = 1 }), DefaultEquals(new Tag { Id = 1 }, new Tag { Id = 2 }),
            EqualityComparer<KeyedWidget>.Default.GetHashCode(new KeyedWidget(3)), EqualityComparer<Rank>.Default.GetHashCode(new Rank(8)),
            Comparer<Sized>.Default.Compare(new Sized(1), new Sized(2)), Comparer<Sized>.Default.Compare(new Reversed(1), new Sized(2)),
            Comparer<Rank>.Default.Compare(new Rank(9), new Rank(2)), Comparer<Sized?>.Default.Compare(null, new Sized(1)));
    }

    private static bool DefaultEquals<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

    // `new T()` over script classes (constructor bodies, field initializers, base constructors, a
    // library base), script structs and library types; `typeof(T)` compared with types.
    public static string ConstructedAndComparedTypeParameters()
    {
        var made = Made<Widget>();
        var counted = Made<Counted>();
        // Takes the next number from the shared counter: in a new process the two serials are 11
        // and 21.
        var again = Made<Counted>();
        var failure = Made<QuietFailure>();
        var list = Made<List<int>>();
        list.Add(1);
        var tag = Made<Tag>();
        var w = Made<InitializedFields>();
        return string.Join(" ", made.Id, counted.Serial, again.Serial, failure.Message, list.Count, tag.Id, w.Name + w.Items.Count,
            Kind<int>(), Kind<string>(), Kind<Widget>(), Kind<Mood>(), Kind<Tag>(), Kind<List<Widget>>(), Kind<long>(),
            typeof(Pair<int, Widget>) == typeof(Pair<int, Widget>), typeof(Box<int>) != typeof(Box<long>));
    }

    private static T Made<T>() where T : new() => new T();

    /// <summary>
    /// The last test is inverted, so Tag falls through to "tag" while types not listed give their
    /// runtime name: long gives Int64 and List&lt;Widget&gt; gives List`1.
    /// </summary>
    private static string Kind<T>() =>
        typeof(T) == typeof(int) ? "int" : typeof(T) == typeof(string) ? "string" : typeof(T) == typeof(Widget) ? "widget"
        : typeof(T) == typeof(Mood) ? "mood" : typeof(T) != typeof(Tag) ? typeof(T).Name : "tag";

    private static int Order<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b);
    private static string TextOf<T>(T v) => v!.ToString()!;

    private static Box<T> Wrap<T>(T v) => new(v);
    /// <summary>
    /// Only an empty array selects the fallback; a null first element is returned as it is.
    /// </summary>
    private static T? FirstOr<T>(T[] items, T? fallback) => items.Length > 0 ? items[0] : fallback;
    private static bool Same<T>(T a, T b) where T : IEquatable<T> => a.Equals(b);
    private static int HashOf<T>(T v) where T : notnull => v.GetHashCode();
    private static T Larger<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
    private static string Visited<T>(Visitor v, T value) => v.Visit(value);
    /// <summary>
    /// Passes its own T on to a second generic method, so the type argument travels through two
    /// calls.
    /// </summary>
    private static List<T> Listed<T>(T v) => Repeat(v, 2);
    private static List<T> Repeat<T>(T v, int n)
    {
        var list = new List<T>();
        for (int i = 0; i < n; i++) list.Add(v);
        return list;
    }
}

public sealed class Tally<T>
{
    public static int Count;
    public static void Bump() => Count++;
}

public sealed class KeyedWidget : IEquatable<KeyedWidget>
{
    public KeyedWidget(int key) => Key = key;
    public int Key { get; }
    public bool Equals(KeyedWidget? other) => other != null && other.Key == Key;
    /// <summary>
    /// An object of another type becomes null through the as cast, and the typed Equals answers
    /// false for null.
    /// </summary>
    public override bool Equals(object? obj) => Equals(obj as KeyedWidget);
    /// <summary>
    /// Built from Key alone, as Equals is, so equal widgets share a hash; key 3 gives 93.
    /// </summary>
    public override int GetHashCode() => Key * 31;
}

/// <summary>
/// Ordering, equality and hash all rest on Value and must stay in step: ranks that compare as 0 are
/// also equal and hash alike.
/// </summary>
public readonly struct Rank : IComparable<Rank>, IEquatable<Rank>
{
    public Rank(int value) => Value = value;
    public int Value { get; }
    public int CompareTo(Rank other) => Value.CompareTo(other.Value);
    public bool Equals(Rank other) => other.Value == Value;
    public override bool Equals(object? obj) => obj is Rank r && Equals(r);
    public override int GetHashCode() => Value;
}

public class Outer<T>
{
    public class Inner
    {
        public T? Value;
        public List<T> Items = new();
    }

    public Inner Make(T v)
    {
        // The value goes into both Value and Items; for a class both then refer to one object.
        var i = new Inner { Value = v };
        i.Items.Add(v);
        return i;
    }

    /// <summary>
    /// The returned function captures prefix and keeps the outer T: "p:" with "v" over string gives
    /// p:vString.
    /// </summary>
    public Func<T, string> Describer(string prefix) => v => prefix + v + typeof(T).Name;
}

public static class Registry<T>
{
    private static readonly List<T> Items = new();
    public static int Count => Items.Count;
    public static void Add(T item) => Items.Add(item);
}

public class Sized : IComparable<Sized>
{
    public Sized(int size) => Size = size;
    public int Size { get; }
    /// <summary>
    /// Needs a non-null argument, since other!.Size is read without a check.
    /// </summary>
    public virtual int CompareTo(Sized? other) => Size.CompareTo(other!.Size);
    public override string ToString() => "sized" + Size;
}

public class Reversed : Sized
{
    public Reversed(int size) : base(size) { }
    /// <summary>
    /// The base call runs Sized's comparison directly, and the factor of 2 makes a non-zero result
    /// show which override answered: 5 against 4 gives -2.
    /// </summary>
    public override int CompareTo(Sized? other) => -base.CompareTo(other) * 2;
}

public sealed class Halved : Reversed
{
    public Halved(int size) : base(size) { }
    /// <summary>
    /// Halves its own size by integer division, leaves the other's whole, and scales by 3: size 8
    /// against 4 is a tie and gives 0.
    /// </summary>
    public override int CompareTo(Sized? other) => (Size / 2).CompareTo(other!.Size) * 3;
}

public class CountedBase
{
    private static int _next;
    /// <summary>
    /// Runs before the derived constructor's body, so Counted adds its 1 to a Serial already set:
    /// 10 becomes 11.
    /// </summary>
    protected CountedBase() => Serial = ++_next * 10;
    public int Serial { get; protected set; }
}

public sealed class Counted : CountedBase
{
    public Counted() => Serial += 1;
}

public sealed class QuietFailure : Exception
{
    public QuietFailure() : base("made quietly") { }
}

public sealed class InitializedFields
{
    public string Name = "init";
    public List<int> Items = new() { 1, 2 };
}

public interface IBumped
{
    void Bump();
}

public struct Tagged<T> : IBumped
{
    public T Value;
    public int Tag;

    public Tagged(T value, int tag)
    {
        Value = value;
        Tag = tag;
    }

    /// <summary>
    /// Changes the receiver in place. Called on a copy or a box, it leaves the value that was
    /// copied from alone.
    /// </summary>
    public void Bump() => Tag += 100;
    public override string ToString() => Value + "#" + Tag;
}

public sealed class Shelf<T>
{
    /// <summary>
    /// The size is fixed at construction. Pop does not clear its slot, and Get, Set and At are
    /// bounded by this array's length, not by Count, so popped values can still be read.
    /// </summary>
    private T[] _items;

    public Shelf(int size) => _items = new T[size];

    public int Count { get; private set; }
    /// <summary>
    /// Count goes up before the store is checked, so a push onto a full shelf throws with Count
    /// already raised.
    /// </summary>
    public void Push(T item) => _items[Count++] = item;
    /// <summary>
    /// Count goes down before the load, so popping an empty shelf throws IndexOutOfRangeException
    /// and leaves Count at -1.
    /// </summary>
    public T Pop() => _items[--Count];
    public T Get(int i) => _items[i];
    public void Set(int i, T item) => _items[i] = item;
    /// <summary>
    /// Returns a reference to the slot itself, so a write through it changes the element, whereas
    /// Get hands out a copy of a struct.
    /// </summary>
    public ref T At(int i) => ref _items[i];

    // The argument is the callee's own copy: changing it after the store leaves the element alone.
    public void SetThenBump(int i, T item)
    {
        _items[i] = item;
        // For a struct T the cast boxes item, so this bump lands in a temporary box and item keeps
        // its Tag.
        if (item is IBumped) ((IBumped)item).Bump();
        Bump(ref item);
    }

    private static void Bump(ref T item)
    {
        if (item is IBumped b)
        {
            b.Bump();
            // The pattern match boxed a struct, so the bumped value has to be unboxed back into
            // item or the change would be lost with the box.
            item = (T)b;
        }
    }

    /// <summary>
    /// Joins all slots, including those popped or never filled.
    /// </summary>
    public override string ToString() => string.Join(",", _items);
}

// Struct values of generic and plain struct types moving through a generic container's array,
// its parameters and its results: every copy stays a copy.
public static class GenericStructMoves
{
    private static T Bumped<T>(T x) where T : IBumped
    {
        // The constrained call works on the parameter x without boxing, so the returned value
        // carries the extra 100 while the caller's variable does not.
        x.Bump();
        return x;
    }

    private static int Sum(Tagged<int> a, Tagged<int> b) => a.Value + b.Value + a.Tag * b.Tag;

    public static string OneValueInTwoSlots()
    {
        var shelf = new Shelf<Tagged<int>>(3);
        var v = new Tagged<int>(1, 2);
        shelf.Set(0, v);
        shelf.Set(1, v);
        shelf.At(0).Tag = 50;
        v.Value = 9;
        shelf.Set(2, shelf.Get(1));
        shelf.At(1).Value = 7;
        // Each slot and v must have gone its own way: 1#50,7#2,1#2 for the shelf and 9#2 for v.
        return shelf + " " + v;
    }

    public static string PoppedValueOutlivesItsSlot()
    {
        var shelf = new Shelf<Tagged<string>>(2);
        shelf.Push(new Tagged<string>("a", 1));
        var first = shelf.Pop();
        // Reuses slot 0, where first was popped from. First is a copy, so it stays a#1 here, and
        // raising its Tag to 11 leaves b#2 alone.
        shelf.Push(new Tagged<string>("b", 2));
        first.Tag += 10;
        var second = shelf.Pop();
        shelf.Push(first);
        first.Value = "changed";
        var third = shelf.Pop();
        // Writes to the slot that third was popped from; third keeps its Tag of 11.
        shelf.At(0).Tag = -1;
        return first + " " + second + " " + third + " " + shelf.Get(0) + " " + shelf.Pop().Tag;
    }

    public static string ResultsReadTogether()
    {
        var shelf = new Shelf<Tagged<int>>(4);
        for (int i = 0; i < 4; i++) shelf.Push(new Tagged<int>(i, i + 1));
        // Both operands of a Sum are struct results held at once: 0+3+1*4 is 7, then popping 3#4
        // and 2#3 gives 3+2+4*3, or 17, for a total of 24.
        int total = Sum(shelf.Get(0), shelf.Get(3)) + Sum(shelf.Pop(), shelf.Pop());
        var arr = new Tagged<int>[3];
        arr[0] = shelf.Get(0);
        arr[1] = shelf.Get(1);
        arr[0].Tag = 40;
        arr[2] = shelf.Pop();
        var kept = new List<Tagged<int>>();
        kept.Add(shelf.Get(0));
        kept.Add(shelf.Get(1));
        // Slot 2 was popped above but still holds 2#3, which is copied into the box.
        object boxed = shelf.Get(2);
        var again = shelf.Get(0);
        return total + " " + string.Join(",", arr) + " " + shelf + " " + string.Join(",", kept) + " " + boxed + " " + again;
    }

    public static string ThroughTypeParameter()
    {
        var shelf = new Shelf<Tagged<int>>(2);
        var v = new Tagged<int>(5, 1);
        var w = Bumped(v);
        shelf.SetThenBump(0, v);
        shelf.SetThenBump(0, w);
        // Get copies 5#101 out of slot 0 and Bumped raises that copy, so slot 1 receives 5#201
        // while slot 0 stays the same.
        shelf.SetThenBump(1, Bumped(shelf.Get(0)));
        var plain = new Shelf<Vec2>(1);
        var p = new Vec2(1, 2);
        plain.SetThenBump(0, p);
        plain.At(0).X = 3;
        return v + " " + w + " " + shelf + " " + p + " " + plain.Get(0);
    }

    private static T Same<T>(T x) => x;

    private static string Nested(Tagged<int> outer, int depth)
    {
        // The recursion stops at depth 0, so depth must not start negative. Reading outer again
        // afterwards shows that the inner call's argument did not overwrite this frame's: the
        // innermost text is 1#-1()1.
        string inner = depth == 0 ? "" : Nested(new Tagged<int>(depth, -depth), depth - 1);
        return outer + "(" + inner + ")" + outer.Value;
    }

    public static string FreshArguments()
    {
        // Back-to-back calls to one method each receive a new struct; a and b must still read 1#1
        // and 2#2 after the later calls, and the same holds for the list and array elements below.
        var a = Same(new Tagged<int>(1, 1));
        var b = Same(new Tagged<int>(2, 2));
        var kept = new List<Tagged<int>>();
        kept.Add(Same(new Tagged<int>(7, 7)));
        kept.Add(Same(new Tagged<int>(8, 8)));
        var arr = new Tagged<int>[4];
        arr[0] = Same(new Tagged<int>(10, 10));
        arr[1] = Same(new Tagged<int>(11, 11));
        var echo = new Holder<Tagged<int>>();
        arr[2] = echo.Echo(new Tagged<int>(12, 12));
        arr[3] = echo.Echo(new Tagged<int>(13, 13));
        kept.Add(echo.Echo(new Tagged<int>(14, 14)));
        kept.Add(echo.Echo(new Tagged<int>(15, 15)));
        var first = new Holder<Tagged<int>>();
        var second = new Holder<Tagged<int>>();
        first.Keep(new Tagged<int>(3, 3));
        second.Keep(new Tagged<int>(4, 4));
        // Item is a field, so this writes into first's own storage; second keeps 4#4.
        first.Item.Tag = 30;
        var shelf = new Shelf<Tagged<int>>(2);
        shelf.Set(0, new Tagged<int>(5, 5));
        shelf.Set(1, new Tagged<int>(6, 6));
        return a + " " + b + " " + first.Item + " " + second.Item + " " + shelf + " " + Nested(new Tagged<int>(9, 9), 3)
            + " " + string.Join(",", kept) + " " + string.Join(",", arr);
    }

    public static string FailingLoadsKeepTheStack()
    {
        var shelf = new Shelf<Tagged<int>>(1);
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            try
            {
                // The log comes out as empty,0#0,empty: rounds 0 and 2 find nothing to pop, and
                // round 1 pops what round 0 pushed.
                var got = shelf.Pop();
                log.Add(got.ToString());
            }
            catch (IndexOutOfRangeException)
            {
                log.Add("empty");
                // The failed Pop left Count at -1, so the push below needs a new shelf whose Count
                // starts at 0.
                shelf = new Shelf<Tagged<int>>(1);
                shelf.Push(new Tagged<int>(i, i));
            }
            catch (Exception e)
            {
                log.Add(e.GetType().Name + shelf.Count);
            }
        }
        return string.Join(",", log);
    }
}

public sealed class Holder<T>
{
    public T Item = default!;
    public void Keep(T item) => Item = item;
    public T Echo(T item) => item;
}
