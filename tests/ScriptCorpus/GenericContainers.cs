namespace ScriptCorpus;

// A growable stack over any element type, small enough to run in its callers' frames.
public sealed class Pile<T>
{
    private T[] _items;

    public Pile(int capacity) => _items = new T[capacity];

    public int Count { get; private set; }

    public int Next => Count + 1;

    public long Doubled => Count * 2L;

    public void Push(T item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = item;
    }

    public T Pop() => _items[--Count];

    public void Drop() => _items = null!;
}

// A struct whose comparison counts the calls made on it: a constrained call on a copy must count
// on that copy only.
public struct CountedCompare : IComparable<CountedCompare>
{
    public int Value;
    public int Compared;

    public int CompareTo(CountedCompare other)
    {
        Compared++;
        return Value.CompareTo(other.Value);
    }

    public override string ToString() => Value + "/" + Compared;
}

// A class with a type initializer whose small generic methods are called before it has run.
public static class Limits
{
    public static string Log = "";
    private static readonly int Floor;

    static Limits()
    {
        Log += "init;";
        Floor = 3;
    }

    public static T Larger<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) > 0 ? a : b;

    public static int Floored(int v) => v < Floor ? Floor : v;
}

public abstract class Chooser
{
    public abstract T Pick<T>(T a, T b) where T : IComparable<T>;
}

public sealed class LowChooser : Chooser
{
    public override T Pick<T>(T a, T b) => a.CompareTo(b) <= 0 ? a : b;
}

public sealed class HighChooser : Chooser
{
    public override T Pick<T>(T a, T b) => a.CompareTo(b) < 0 ? b : a;
}

// Generic containers and small generic methods over ints, other primitives, strings and script
// types, at the edges where a call run in one step must give way to the callee's own code: a full
// array, no array, no receiver, an empty stack, a type initializer still to run.
public static class GenericContainers
{
    private static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

    private static T Min<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) < 0 ? a : b;

    private static T Touch<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

    public static string IntStackEdges()
    {
        var log = "";
        var p = new Pile<int>(2);
        for (int i = 0; i < 9; i++) p.Push(i * 3 - 4);
        int sum = 0;
        while (p.Count > 0) sum = sum * 7 + p.Pop();
        log += sum + ":" + p.Count + ";";
        try
        {
            log += p.Pop();
        }
        catch (IndexOutOfRangeException)
        {
            log += "empty" + p.Count + ";";
        }
        try
        {
            p.Push(5);
        }
        catch (IndexOutOfRangeException)
        {
            log += "below" + p.Count + ";";
        }
        p.Push(6);
        log += p.Pop() + ":" + p.Count + ";";
        p.Drop();
        try
        {
            p.Push(1);
        }
        catch (NullReferenceException)
        {
            log += "nopush" + p.Count + ";";
        }
        try
        {
            log += p.Pop();
        }
        catch (NullReferenceException)
        {
            log += "nopop" + p.Count + ";";
        }
        log += p.Next + ":" + new Pile<string>(1).Next + ":" + p.Doubled + ";";
        Pile<int>? none = null;
        try
        {
            log += none!.Next;
        }
        catch (NullReferenceException)
        {
            log += "nonext;";
        }
        try
        {
            none!.Push(1);
        }
        catch (NullReferenceException)
        {
            log += "noreceiver;";
        }
        try
        {
            log += none!.Pop();
        }
        catch (NullReferenceException)
        {
            log += "noreceiver;";
        }
        return log;
    }

    public static string OtherElementTypes()
    {
        var longs = new Pile<long>(1);
        var doubles = new Pile<double>(1);
        var bytes = new Pile<byte>(1);
        var texts = new Pile<string>(1);
        var ranks = new Pile<Rank>(1);
        var widgets = new Pile<Widget>(1);
        var piles = new Pile<Pile<int>>(1);
        for (int i = 0; i < 5; i++)
        {
            longs.Push((1L << 40) + i);
            doubles.Push(i / 4.0);
            bytes.Push((byte)(250 + i));
            texts.Push("t" + i);
            ranks.Push(new Rank(i * 2));
            widgets.Push(new Widget { Id = i });
            var inner = new Pile<int>(1);
            inner.Push(i);
            inner.Push(-i);
            piles.Push(inner);
        }
        var log = "";
        while (longs.Count > 0)
        {
            var inner = piles.Pop();
            log += $"{longs.Pop()},{doubles.Pop()},{bytes.Pop()},{texts.Pop()},{ranks.Pop().Value},{widgets.Pop().Id},{inner.Pop()}{inner.Pop()};";
        }
        return log;
    }

    public static string ComparisonsBothWays()
    {
        var log = "";
        int[] xs = [-5, 0, 3, 3, int.MaxValue, int.MinValue];
        int limit = 3;
        foreach (var x in xs)
            log += $"{Max(x, 3)},{Max(x, limit)},{Min(x, 3)},{Min(limit, x)},{Limits.Larger(x, limit)};";
        log += $"{Max(2L, 1L << 33)},{Min(1.5, double.NaN)},{Max(double.NaN, 1.5)},{Max(-0.0, 0.0)},{Max("pear", "apple")},{Min('b', 'a')}";
        log += $",{Max(new Rank(4), new Rank(2)).Value},{Min(new Rank(4), new Rank(2)).Value}";
        return log;
    }

    // The constrained call runs on the argument's own copy, which the method then returns.
    public static string ConstrainedCallsCountOnTheCopy()
    {
        var a = new CountedCompare { Value = 5 };
        var b = new CountedCompare { Value = 2 };
        var first = Touch(a, b);
        var second = Touch(b, a);
        var third = Touch(first, first);
        return $"{a} {b} {first} {second} {third}";
    }

    public static string TypeInitializerBeforeFirstCall()
    {
        Limits.Log = "start;";
        var log = Limits.Larger(2, 9) + ";" + Limits.Log;
        return log + Limits.Floored(1) + Limits.Larger("a", "b");
    }

    public static string GenericVirtualPicks()
    {
        Chooser[] choosers = [new LowChooser(), new HighChooser()];
        var log = "";
        for (int i = 0; i < 4; i++)
        {
            var c = choosers[i & 1];
            log += $"{c.Pick(i, 2)},{c.Pick("m" + i, "m1")},{c.Pick(new Rank(i), new Rank(1)).Value},{c.Pick(new CountedCompare { Value = i }, new CountedCompare { Value = 1 })};";
        }
        return log;
    }
}

// Loops whose body is one push or one pop into a total, at the edges where the step that runs the
// whole loop must hand it back: the array fills up mid-loop, the stack empties mid-loop, the
// receiver is swapped between loops, the counter is the pushed value.
public static class OneStatementLoops
{
    private static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

    private static T Min<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) < 0 ? a : b;

    public static string PushesAndPopsRoundInOneStep()
    {
        var log = "";
        var p = new Pile<int>(3);
        for (int i = -30; i < 70; i += 5) p.Push(i);
        log += p.Count + ";";
        int total = 7;
        while (p.Count > 4) total += Max(p.Pop(), -12);
        log += total + ":" + p.Count + ";";
        while (p.Count > 0) total ^= Min(p.Pop(), -22);
        log += total + ":" + p.Count + ";";
        for (int i = 10; i > 0; i -= 3) p.Push(i);
        total = 1;
        while (p.Count != 0) total *= p.Pop();
        log += total + ";";
        var q = new Pile<int>(2);
        for (int round = 0; round < 3; round++)
        {
            var s = round == 1 ? q : p;
            for (int i = 0; i < 5; i++) s.Push(i + round);
            s.Push(int.MaxValue - round);
            while (s.Count > 0) total += Max(s.Pop(), 2);
            log += total + ",";
        }
        for (int i = 0; i < 4; i++) p.Push(i);
        try
        {
            while (p.Count >= 0) total -= Max(p.Pop(), 1);
        }
        catch (IndexOutOfRangeException)
        {
            log += "under" + total + ":" + p.Count + ";";
        }
        return log;
    }
}
