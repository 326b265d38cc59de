namespace ScriptCorpus;

public struct Vec2
{
    public float X, Y;

    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    public void Scale(float k)
    {
        X *= k;
        Y *= k;
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator *(Vec2 a, float k) => new(a.X * k, a.Y * k);
    public override readonly string ToString() => $"({X}, {Y})";
}

public struct Line
{
    public Vec2 From, To;
    public string Label;
}

public struct Counter : IComparable<Counter>
{
    public int Count;
    public void Increment() => Count++;
    public int CompareTo(Counter other) => Count.CompareTo(other.Count);
}

public readonly record struct Point(int X, int Y);

public record Pet(string Name, int Legs);

// Value semantics: copies on assignment, in-place mutation of locals, fields and elements.
public static class Structs
{
    public static string CopySemantics()
    {
        var a = new Vec2(1, 2);
        var b = a;
        b.X = 10;
        a.Scale(2);
        var arr = new Vec2[3];
        arr[1] = a;
        arr[1].Y = 99;
        arr[2].Scale(5);
        var c = arr[1];
        c.X = -1;
        return $"{a} {b} {arr[0]} {arr[1]} {arr[2]} {c}";
    }

    public static string NestedStructs()
    {
        var line = new Line { From = new Vec2(1, 1), To = new Vec2(4, 5), Label = "l" };
        line.To.X += 1;
        line.From.Scale(3);
        var copy = line;
        copy.From.X = 100;
        var lines = new Line[2];
        lines[0] = line;
        lines[0].To.Y = -5;
        return $"{line.From} {line.To} {copy.From} {lines[0].To} {lines[1].From} {operator_Sub(line.To, line.From)}";
    }

    private static Vec2 operator_Sub(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);

    public static string StructFieldsOfClass()
    {
        var holder = new Holder();
        holder.V.X = 3;
        holder.V.Scale(2);
        holder.Counter.Increment();
        holder.Counter.Increment();
        var snapshot = holder.Counter;
        holder.Counter.Increment();
        return $"{holder.V} {holder.Counter.Count} {snapshot.Count} {Holder.Shared.Count}";
    }

    public static string Arithmetic()
    {
        var sum = new Vec2();
        for (int i = 0; i < 100; i++) sum += new Vec2(i, -i) * 0.5f;
        return $"{sum} {sum.Length}";
    }

    public static string Boxing()
    {
        var c = new Counter();
        object boxed = c;
        c.Increment();
        var unboxed = (Counter)boxed;
        unboxed.Increment();
        IComparable<Counter> cmp = c;
        var list = new List<Counter> { c, unboxed, new Counter { Count = 5 } };
        list.Sort();
        return $"{c.Count} {((Counter)boxed).Count} {unboxed.Count} {cmp.CompareTo(new Counter())} {string.Join(",", list.Select(x => x.Count))} {boxed is Counter} {boxed is Vec2}";
    }

    public static string Records()
    {
        var p = new Point(1, 2);
        var q = p with { Y = 5 };
        var pet = new Pet("Rex", 4);
        var same = new Pet("Rex", 4);
        return $"{p} {q} {p == new Point(1, 2)} {pet} {pet == same} {pet with { Legs = 3 }} {p.GetHashCode() == new Point(1, 2).GetHashCode()}";
    }

    public static string DefaultAndEquality()
    {
        Vec2 d = default;
        var a = new Vec2(1, 2);
        var b = new Vec2(1, 2);
        object oa = a, ob = b;
        var dict = new Dictionary<Point, string> { [new Point(1, 1)] = "one" };
        return $"{d} {a.Equals(b)} {oa.Equals(ob)} {dict[new Point(1, 1)]} {dict.ContainsKey(new Point(2, 1))}";
    }

    public static string NativeStructs()
    {
        var dt = new DateTime(2024, 2, 28, 10, 0, 0, DateTimeKind.Utc);
        dt = dt.AddDays(2);
        var span = TimeSpan.FromMinutes(90);
        var kv = new KeyValuePair<string, int>("k", 7);
        var tuple = (a: 1, b: "two");
        tuple.a += 5;
        var guid = Guid.Empty;
        return $"{dt:yyyy-MM-dd} {dt.DayOfWeek} {span.TotalHours} {kv.Key}={kv.Value} {tuple.a} {tuple.b} {tuple} {guid}";
    }

    public static string NativeStructLocations()
    {
        var arr = new (int A, int B)[2];
        arr[0].A = 5;
        arr[1].B += 7;
        var grid = new (int A, string B)[2, 2];
        grid[1, 1].A = 9;
        grid[0, 1].B = "g";
        var h = new NativeHolder();
        h.Pair.A = 3;
        h.Pair.B++;
        h.Span = h.Span.Add(TimeSpan.FromSeconds(30));
        NativeHolder.Shared.A = 11;
        var copy = h.Pair;
        copy.A = 100;
        var list = new List<(int, int)> { (1, 2) };
        var first = list[0];
        first.Item1 = 50;
        return $"{arr[0]} {arr[1]} {grid[1, 1]} {grid[0, 1]} {h.Pair} {copy} {h.Span.TotalSeconds} {NativeHolder.Shared} {list[0]} {first}";
    }

    public static string NativeStructMutation()
    {
        var list = new List<int> { 1, 2, 3 };
        int total = 0;
        using (var e = list.GetEnumerator())
            while (e.MoveNext()) total += e.Current;
        var dict = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        foreach (var kv in dict) total += kv.Value * 10;
        return total.ToString();
    }
}

public class NativeHolder
{
    public (int A, int B) Pair;
    public TimeSpan Span;
    public static (int A, int B) Shared;
}

public class Holder
{
    public Vec2 V;
    public Counter Counter;
    public static Counter Shared;
}
