/*
 * Defines the small structs, records and classes used as test data, and a set of methods that
 * check how struct values behave. The methods of Structs copy values between locals, fields,
 * elements, boxes and parameters, change one side, and return both sides as text, so shared
 * storage would show in the output. Operators, null owners and bad indexes are covered too, with
 * exceptions caught and written into the result. Tuples and library structs go through the same
 * kinds of steps near the end.
 */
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
    /// <summary>
    /// Changes the receiver in place, unlike the operators below, which return a new value.
    /// </summary>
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
    /// <summary>
    /// Orders by Count alone, which is what List.Sort uses in Boxing.
    /// </summary>
    public int CompareTo(Counter other) => Count.CompareTo(other.Count);
}

public readonly record struct Point(int X, int Y);

public record Pet(string Name, int Legs);

public struct Bounds
{
    public Vec2 Max;

    /// <summary>
    /// An auto-property hands out a copy, so its X cannot be assigned through the property; Touch
    /// replaces the whole value instead. Max is a field and can be changed component by component.
    /// </summary>
    public Vec2 Min { get; set; }
    public int Tag { get; set; }
    public readonly float Width => Max.X - Min.X;
}

public class Body
{
    public Bounds Box;

    public Vec2 Centre { get; set; }
    public string Name { get; set; } = "";
    public static Bounds SharedBox;
}

public struct Cash
{
    public static int Created;
    public long Cents;

    /// <summary>
    /// Runs once, before Cash is first constructed or one of its static members is used, so
    /// OperatorArguments reads 100 from Created.
    /// </summary>
    static Cash() => Created = 100;

    public Cash(long cents) => Cents = cents;

    public static Cash operator +(Cash a, Cash b) => new(a.Cents + b.Cents);

    // Changes its own copy of the parameter.
    public static Cash Doubled(Cash m)
    {
        m.Cents *= 2;
        return m;
    }
}

public class Wallet
{
    public Cash Funds;
    public Vec2 Spot;

    /// <summary>
    /// Has a side effect and returns the changed value, which OperatorArguments uses to change Spot
    /// between the loading of two operands.
    /// </summary>
    public Vec2 Bump()
    {
        Spot.X += 1000;
        return Spot;
    }
}

public struct Grid
{
    public int X, Y;

    public Grid(int x, int y)
    {
        X = x;
        Y = y;
    }

    public static Grid operator +(Grid a, Grid b) => new(a.X + b.X, a.Y + b.Y);
    public static Grid operator -(Grid a, Grid b) => new(a.X - b.X, a.Y - b.Y);
    public static Grid operator *(Grid a, int k) => new(a.X * k, a.Y * k);
    /// <summary>
    /// Treats the parts differently: X is negated, Y has its bits inverted, which equals -Y - 1. So
    /// &lt;6,-8&gt; gives &lt;-6,7&gt;.
    /// </summary>
    public static Grid operator -(Grid a) => new(-a.X, ~a.Y);
    /// <summary>
    /// Shifts X left but Y right. The cast to uint brings in zeros instead of copies of the sign
    /// bit, so -8 shifted by 31 gives 1, not -1.
    /// </summary>
    public static Grid operator <<(Grid a, int n) => new(a.X << n, (int)((uint)a.Y >> n));
    public static int Dot(Grid a, Grid b) => a.X * b.X + a.Y * b.Y;
    /// <summary>
    /// The cast applies before the multiplication, so the product is computed in 64 bits and does
    /// not wrap at the int range.
    /// </summary>
    public static long Area(Grid a) => (long)a.X * a.Y;
    public static Grid Swap(Grid g) => new(g.Y, g.X);
    public static Vec2 ToVec(Grid g) => new(g.X * 0.5f, g.Y);
    /// <summary>
    /// X is the mean, but Y is the remainder of the difference, with the sign of the dividend: Y
    /// values 2 and 5.5 give -3.5 % 3 = -0.5.
    /// </summary>
    public static Vec2 Mid(Vec2 a, Vec2 b) => new((a.X + b.X) / 2, (a.Y - b.Y) % 3);
    /// <summary>
    /// Divides X alone, truncating toward zero: &lt;10,7&gt; by 3 is &lt;3,7&gt;. A k of zero
    /// throws DivideByZeroException, which OperatorResults relies on.
    /// </summary>
    public static Grid Div(Grid g, int k) => new(g.X / k, g.Y);

    public static Grid Mix(Grid a, Grid b)
    {
        int x = a.X * 2 + b.Y;
        // Uses the new x, not a.X, so the order of these lines matters. For <6,-8> and <10,7>, x
        // is 19, y is 27, and 27 ^ 10 makes the result <19,17>.
        int y = x - a.Y;
        return new(x, y ^ b.X);
    }

    public override readonly string ToString() => $"<{X},{Y}>";
}

public class GridHolder
{
    public Grid At;
    public float Weight;
}

// Value semantics: copies on assignment, in-place mutation of locals, fields and elements.
public static class Structs
{
    /// <summary>
    /// Returns its argument unchanged, null included, so that callers can update a field through
    /// the result of a call.
    /// </summary>
    private static GridHolder? HolderOf(GridHolder? h) => h;

    // Elements of struct arrays read and changed field by field through locals, with defaults,
    // failures on a null array, a bad index and a null owner, and fields changed in place.
    public static string ElementsAndFieldUpdates()
    {
        var log = new List<string>();
        var ps = new Particle[3];
        var ls = new Line[2];
        var gs = new Grid[2];
        for (int i = 0; i < ps.Length; i++)
        {
            float before = ps[i].Position.X + ps[i].Velocity.Y;
            ps[i].Velocity = new Vec2(i, -i);
            // Uses the Velocity stored just above, before the next two lines alter it. For i = 2
            // the position is (4, -4) and the velocity ends as (4, -2.5).
            ps[i].Position = ps[i].Position + ps[i].Velocity * 2;
            ps[i].Velocity.Y -= 0.5f;
            ps[i].Velocity.X *= i;
            log.Add($"{before} {ps[i].Position} {ps[i].Velocity}");
        }
        for (int i = 0; i < ls.Length; i++)
        {
            var from = ls[i].From;
            ls[i].To.Y += i + 0.25f;
            // from is a copy, so the logged From stays (0, 0).
            from.X = 9;
            log.Add($"{ls[i].From} {ls[i].To} {ls[i].Label ?? "none"}");
        }
        int step = 3;
        for (int i = 0; i < gs.Length; i++)
        {
            gs[i].X += step;
            gs[i].Y ^= 6;
            gs[i].Y <<= i;
            // Depends on the Y just computed: for i = 1, Y goes 0, 6, 12 and X goes 3, -9.
            gs[i].X -= gs[i].Y;
        }
        var fresh = new Particle[2];
        float by = 2.5f;
        for (int i = 0; i < fresh.Length; i++)
        {
            fresh[i].Velocity.Y -= 1.5f;
            fresh[i].Position.X += by;
            // Indexes ls with the bound of fresh, so ls must be at least as long; both have two
            // elements.
            ls[i].To.X -= 2;
        }
        log.Add($"{fresh[0].Velocity} {fresh[1].Position} {ls[1].To}");
        var h = new GridHolder();
        HolderOf(h)!.At.X += 7;
        HolderOf(h)!.At.Y -= step;
        HolderOf(h)!.Weight += 2.5f;
        // Reads back the 2.5 added by the line above through another call, giving 7.5.
        HolderOf(h)!.Weight *= step;
        var b = new Bounds();
        b.Max.X += 1.5f;
        log.Add($"{gs[0]} {gs[1]} {h.At} {h.Weight} {b.Max}");
        Particle[]? none = null;
        for (int k = 0; k < 6; k++)
        {
            try
            {
                var arr = k == 0 ? none : ps;
                // Rounds 1 and 2 use 3 and -1, just outside the three elements of ps. Round 0 has
                // a valid index but a null array.
                int at = k == 1 ? 3 : k == 2 ? -1 : 0;
                if (k == 3) HolderOf(null)!.At.X += 1;
                if (k == 4) HolderOf(null)!.Weight -= 1;
                // As in rounds 3 and 4, the null owner throws here, so the element read below is
                // not reached and the log receives the exception's type name.
                if (k == 5) HolderOf(null)!.At = gs[0] + gs[1];
                log.Add(arr![at].Position.ToString());
            }
            catch (Exception e)
            {
                log.Add(e.GetType().Name);
            }
        }
        return string.Join("; ", log);
    }

    // Struct operators whose results land in every kind of location, feed each other and their
    // own arguments, or fail.
    public static string OperatorResults()
    {
        var a = new Grid(3, -4);
        var b = new Grid(10, 7);
        Grid none = default;
        var log = new List<string> { (a + b).ToString(), ((a + b) * 3 - a).ToString(), (a - (b * 2 + a)).ToString() };
        // Reads a twice and then overwrites it, giving <6,-8>; the texts logged above were made
        // from the old <3,-4>.
        a = a + a;
        var h = new GridHolder { At = a + b };
        h.At = h.At + h.At;
        var arr = new Grid[2];
        arr[1] = arr[0] + b;
        arr[0] = arr[1] * 2;
        object boxed = a + b;
        var list = new List<Grid> { a + b, a * 2 };
        // Both operands are copied out of the list before the store: <16,-1> + <12,-16> =
        // <28,-17>.
        list[0] = list[0] + list[1];
        log.Add($"{a} {h.At} {arr[0]} {arr[1]} {boxed} {list[0]} {list[1]}");
        // Unary minus binds tighter than <<, so b is first turned into <-10,-8>, and shifting by
        // 31 then gives <0,1>.
        log.Add($"{Grid.Dot(a, b)} {Grid.Dot(none, b)} {Grid.Area(b)} {-a} {a << 2} {-b << 31} {Grid.Mix(a, b)} {Grid.Mix(none, none)}");
        log.Add($"{Grid.Swap(Grid.Swap(a) + b)} {Grid.Swap(Grid.Swap(Grid.Swap(b)))} {Grid.ToVec(b)} {Grid.Mid(new Vec2(1, 2), new Vec2(2, 5.5f))}");
        var chained = new List<string> { Grid.Dot(a, b + b).ToString(), Grid.Area(a + b).ToString(), Grid.Swap(a + b).ToString() };
        Grid fresh;
        fresh = a + b * 2;
        var into = new GridHolder();
        into.At = b + a * 3;
        into.At = into.At + into.At * 2;
        // fresh is both operand and target. The inner sum must not overwrite it early: <26,6> -
        // <36,13> leaves <-10,-7>.
        fresh = fresh - (fresh + b);
        var stay = new Vec2(1, 2);
        stay = stay + Grid.ToVec(b);
        log.Add($"{string.Join(",", chained)} {fresh} {into.At} {stay}");
        // Operands are not interchangeable, since the second is doubled: add(a, b) is <26,6> and
        // add(b, a) is <22,-9>.
        Func<Grid, Grid, Grid> add = (x, y) => x + y * 2;
        var fromLambda = add(a, b);
        fromLambda.X = 0;
        log.Add($"{fromLambda} {add(b, a)} {Grid.Div(b, 3)}");
        try
        {
            log.Add(Grid.Div(a, 0).ToString());
        }
        catch (DivideByZeroException)
        {
            log.Add("divided by zero");
        }
        return string.Join("; ", log);
    }

    public static string CopySemantics()
    {
        var a = new Vec2(1, 2);
        var b = a;
        b.X = 10;
        a.Scale(2);
        var arr = new Vec2[3];
        arr[1] = a;
        arr[1].Y = 99;
        // Scales a default element in place; zero times five leaves it at (0, 0).
        arr[2].Scale(5);
        var c = arr[1];
        c.X = -1;
        return $"{a} {b} {arr[0]} {arr[1]} {arr[2]} {c}";
    }

    // Struct values read through every kind of location, field by field, next to copies that are
    // then changed: the copies must not reach back into where they came from.
    public static string CopiesThroughLocations()
    {
        Bounds unset = default;
        float fromDefault = unset.Min.X + unset.Max.Y + unset.Tag;
        var b = new Bounds { Max = new Vec2(4, 5), Min = new Vec2(1, 2), Tag = 7 };
        var copy = b.Min;
        copy.X = 100;
        var arr = new Bounds[2];
        arr[1] = b;
        float fromArray = arr[1].Max.X + arr[1].Min.Y + arr[0].Min.X;
        var elem = arr[1].Min;
        elem.Y = -9;
        // Affects the element alone. b was copied into the array and keeps Tag 7, which the copies
        // made from it below still carry.
        arr[1].Tag = 3;
        var body = new Body { Box = b, Centre = new Vec2(3, 3) };
        var centre = body.Centre;
        centre.X = 50;
        body.Box.Max.X = 8;
        // Static, so it outlasts the call; it is assigned in full before being read, and an
        // earlier call cannot influence the result.
        Body.SharedBox = b;
        Body.SharedBox.Max.Y = 6;
        float fromStatic = Body.SharedBox.Max.Y + Body.SharedBox.Min.X;
        var made = Make(2);
        made.Max.X = 1;
        // A second call must build a fresh value: again.Max is (2, 2) although made.Max.X was set
        // to 1.
        var again = Make(2);
        Touch(ref arr[0]);
        // Passes the field itself, so Tag goes from 7 to 17 and Min.X becomes 17. Width then gives
        // 8 - 17 = -9, while b still has its width of 3.
        Touch(ref body.Box);
        return $"{fromDefault} {b.Min} {copy} {fromArray} {arr[1].Min} {elem} {arr[1].Tag} {centre} {body.Centre} {body.Box.Max} {b.Max} " +
            $"{fromStatic} {b.Max.Y} {made.Max} {again.Max} {arr[0].Tag} {arr[0].Min} {body.Box.Tag} {body.Box.Width} {Width(b)}";
    }

    private static Bounds Make(float k)
    {
        var r = new Bounds { Max = new Vec2(k, k) };
        r.Tag = (int)k;
        return r;
    }

    private static float Width(Bounds b)
    {
        float w = b.Max.X - b.Min.X;
        // Clears the local copy after w was computed, so the sum below still equals w and the
        // caller's Max.X is untouched.
        b.Max.X = 0;
        return w + b.Max.X;
    }

    private static void Touch(ref Bounds b)
    {
        b.Tag += 10;
        // Reads the Tag already raised by 10, so a default value ends with Min (10, 0).
        b.Min = new Vec2(b.Tag, b.Min.Y);
    }

    // Accessors on a missing object fail as the call would, and are caught where it would be.
    public static string AccessorsOnNull()
    {
        Body? none = null;
        string result = "";
        try
        {
            // The getter call throws before the assignment, leaving result empty until the catch
            // block sets it.
            result = none!.Name;
        }
        catch (NullReferenceException)
        {
            result = "no name";
        }
        try
        {
            none!.Centre = new Vec2(1, 1);
        }
        catch (NullReferenceException)
        {
            result += ", no centre";
        }
        return result;
    }

    // Struct values from fields and elements handed to operators: read as they were when loaded,
    // even when something between the load and the call changes their source.
    public static string OperatorArguments()
    {
        var w = new Wallet { Funds = new Cash(5), Spot = new Vec2(1, 1) };
        var spots = new[] { new Vec2(2, 3), new Vec2(4, 5) };
        var sum = spots[0] + spots[1] * 2;
        // The left operand is copied before Bump runs, so the sum is (1, 1) + (1001, 1) = (1002,
        // 2), while w.Spot is (1001, 1) afterwards.
        var seen = w.Spot + w.Bump();
        // Doubled works on its own copy, so this is 5 + 10 = 15 and w.Funds remains 5.
        var money = w.Funds + Cash.Doubled(w.Funds);
        var chained = spots[1] + spots[1] + spots[0];
        spots[0].X = -1;
        return $"{sum} {seen} {w.Spot} {money.Cents} {w.Funds.Cents} {chained} {spots[0]} {Cash.Created}";
    }

    public static string NestedStructs()
    {
        var line = new Line { From = new Vec2(1, 1), To = new Vec2(4, 5), Label = "l" };
        line.To.X += 1;
        // Changes the nested field in place, so From becomes (3, 3) before line is copied.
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
        // Copies the count at 2; the third Increment changes just the field in holder.
        var snapshot = holder.Counter;
        holder.Counter.Increment();
        return $"{holder.V} {holder.Counter.Count} {snapshot.Count} {Holder.Shared.Count}";
    }

    public static string Arithmetic()
    {
        var sum = new Vec2();
        // Half steps up to this size are exact in float, so the sum is exactly (2475, -2475).
        for (int i = 0; i < 100; i++) sum += new Vec2(i, -i) * 0.5f;
        return $"{sum} {sum.Length}";
    }

    public static string Boxing()
    {
        var c = new Counter();
        // The box holds a copy taken at zero, so neither Increment below changes it.
        object boxed = c;
        c.Increment();
        var unboxed = (Counter)boxed;
        unboxed.Increment();
        // Converting to the interface boxes c again, this time with Count 1, so comparing it with
        // a new Counter gives 1.
        IComparable<Counter> cmp = c;
        var list = new List<Counter> { c, unboxed, new Counter { Count = 5 } };
        list.Sort();
        return $"{c.Count} {((Counter)boxed).Count} {unboxed.Count} {cmp.CompareTo(new Counter())} {string.Join(",", list.Select(x => x.Count))} {boxed is Counter} {boxed is Vec2}";
    }

    public static string Records()
    {
        var p = new Point(1, 2);
        // Builds a changed copy and leaves p at Y = 2.
        var q = p with { Y = 5 };
        var pet = new Pet("Rex", 4);
        // A separate object with equal members. Records compare by value, so == is true although
        // the references differ.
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
        // Vec2 does not override Equals, so the inherited value type comparison checks the fields,
        // and two separate boxes count as equal. Point gets its equality and hash code from being
        // a record, which is why a newly built key finds the entry.
        return $"{d} {a.Equals(b)} {oa.Equals(ob)} {dict[new Point(1, 1)]} {dict.ContainsKey(new Point(2, 1))}";
    }

    public static string NativeStructs()
    {
        var dt = new DateTime(2024, 2, 28, 10, 0, 0, DateTimeKind.Utc);
        // AddDays returns a new value, so without the assignment dt would stay the same.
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
        // Tuple items are public fields, so an element can be changed in place; items not assigned
        // keep their defaults.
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
        // The list indexer returned a copy, so list[0] still prints (1, 2).
        first.Item1 = 50;
        return $"{arr[0]} {arr[1]} {grid[1, 1]} {grid[0, 1]} {h.Pair} {copy} {h.Span.TotalSeconds} {NativeHolder.Shared} {list[0]} {first}";
    }

    // Native struct locals handed by value to native calls, next to calls that change them.
    public static string NativeStructArguments()
    {
        var a = new System.Numerics.Vector2(1, 2);
        var b = System.Numerics.Vector2.Add(a, a);
        a.X = 10;
        var c = a + b;
        var d = System.Numerics.Vector2.Dot(a, System.Numerics.Vector2.One);
        // The first argument is copied before Doubled changes a, so the distance runs from (10, 2)
        // to (20, 4). Passing both after the call would give 0.
        var far = System.Numerics.Vector2.Distance(a, Doubled(ref a));
        var t = TimeSpan.FromSeconds(90);
        var later = t.Add(t);
        return $"{a} {b} {c} {d} {far} {later} {TimeSpan.Compare(t, later)}";
    }

    private static System.Numerics.Vector2 Doubled(ref System.Numerics.Vector2 v)
    {
        // Updates the caller's variable through ref, then returns a copy of the new value.
        v *= 2;
        return v;
    }

    public static string NativeStructMutation()
    {
        var list = new List<int> { 1, 2, 3 };
        int total = 0;
        // MoveNext advances the struct held in e, so the loop must call it on that same variable.
        // The list adds 6 and the dictionary 30, giving 36.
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
