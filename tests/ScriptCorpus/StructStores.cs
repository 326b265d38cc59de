/*
 * Checks that storing a struct value makes an independent copy, whatever the value came from and
 * wherever it goes. VecHolder offers Vec2 fields inside a class and VecPair one inside another
 * struct; StructStores stores into them, and into locals, array elements and list items. The usual
 * pattern is to store, change the source or the target, then format both sides into the returned
 * string, so that unwanted sharing appears as a wrong number. References taken before a store
 * must, in contrast, go on seeing the location they were bound to.
 */
namespace ScriptCorpus;

public class VecHolder
{
    public Vec2 Pos;
    public Vec2 Vel;
    public string Name = "";
}

public struct VecPair
{
    public Vec2 A;
    public int Tag;

    /// <summary>
    /// Changes the instance it is called on, so calling it on an array element, as IntoStructFields
    /// does, updates the element itself.
    /// </summary>
    public void SetA(Vec2 v) => A = v;
}

// Struct values stored into fields from every kind of source, and what the old value, other
// copies and references into the field see afterwards.
public static class StructStores
{
    private static Vec2 Twice(Vec2 v) => v * 2;

    /// <summary>
    /// Recursive, so a chain of results feeds the + operator: X adds up 1 to n and Y counts the
    /// steps, giving (10, 4) for Sum(4). It needs n &gt;= 0, as 0 is where it stops.
    /// </summary>
    private static Vec2 Sum(int n) => n == 0 ? new Vec2(0, 0) : Sum(n - 1) + new Vec2(n, 1);

    private static Vec2 Fail(bool fail) => fail ? throw new InvalidOperationException("no vector") : new Vec2(1, 1);

    private static Vec2 Add3(Vec2 a, Vec2 b, Vec2 c) => new(a.X + b.X + c.X, a.Y + b.Y + c.Y);

    public static string FromEverySource()
    {
        var h = new VecHolder();
        var other = new VecHolder { Pos = new Vec2(7, 8) };
        var local = new Vec2(1, 2);
        var arr = new[] { new Vec2(3, 4), new Vec2(5, 6) };
        var log = new List<string>();

        h.Pos = local;
        // Changes the source after the store; h.Pos must still print (1, 2).
        local.X = 100;
        log.Add(h.Pos.ToString());

        h.Pos = other.Pos;
        other.Pos.X = 200;
        log.Add(h.Pos + " " + other.Pos);

        h.Pos = arr[1];
        arr[1].Y = 300;
        log.Add(h.Pos + " " + arr[1]);

        object boxed = new Vec2(9, 10);
        // Unboxing copies the value out, so setting X to 11 below leaves the boxed (9, 10) alone.
        h.Pos = (Vec2)boxed;
        h.Pos.X = 11;
        log.Add(h.Pos + " " + boxed);

        var same = h;
        // same and h are one object, so this stores a field into itself and must leave it at (11,
        // 10).
        same.Pos = h.Pos;
        h.Vel = h.Pos;
        h.Vel.Y = -1;
        log.Add(h.Pos + " " + h.Vel);

        h.Pos = default;
        log.Add(h.Pos.ToString());
        return string.Join("; ", log);
    }

    public static string FromCalls()
    {
        var a = new Vec2(1, 2);
        var b = new Vec2(3, 4);
        var h1 = new VecHolder();
        var h2 = new VecHolder();
        h1.Pos = a + b;
        h2.Pos = a * 3 + b * 5;
        // Three operator results are alive at once as arguments: (2, 4), (9, 12) and (8, 16) add
        // up to (19, 32). Reusing one temporary for them would spoil the sum.
        h1.Vel = Add3(a * 2, b * 3, Twice(a) * 4);
        var kept = a * 10 + b;
        h2.Vel = Sum(4);
        var again = b * 10 + a;
        h1.Pos.X += 0.5f;
        return $"{h1.Pos} {h2.Pos} {h1.Vel} {h2.Vel} {kept} {again}";
    }

    public static string OldValuesAndReferences()
    {
        var h = new VecHolder { Pos = new Vec2(1, 1) };
        var old = h.Pos;
        object boxedOld = h.Pos;
        // Bound to the field's storage, not to its current value. It therefore reads 5 after the
        // next store, and writing 42 through it changes h.Pos.
        ref float x = ref h.Pos.X;
        h.Pos = new Vec2(5, 6);
        var viaRef = x;
        x = 42;
        // The right side reads the 42 written through x, giving (43, 7), and x then reads 43.
        h.Pos = h.Pos + new Vec2(1, 1);
        return $"{old} {boxedOld} {viaRef} {h.Pos} {x}";
    }

    public static string FailedStoreKeepsField()
    {
        var h = new VecHolder { Pos = new Vec2(2, 3) };
        try
        {
            // The right side throws before the assignment happens, so the catch block still finds
            // (2, 3).
            h.Pos = Fail(true);
        }
        catch (InvalidOperationException e)
        {
            return h.Pos + " " + e.Message;
        }
        return "no failure";
    }

    public static string BuiltInPlace()
    {
        var log = new List<string>();
        var v = new Vec2(1, 2);
        ref var r = ref v;
        // Both arguments are read before v is overwritten. Writing X straight into v first would
        // give (2, 2) instead of (2, 1).
        v = new Vec2(v.Y, v.X);
        log.Add($"{v} {r}");
        var h = new VecHolder { Pos = new Vec2(3, 4) };
        ref var x = ref h.Pos.X;
        h.Pos = new Vec2(h.Pos.Y, h.Pos.X);
        log.Add($"{h.Pos} {x}");
        VecHolder? none = null;
        for (int i = 0; i < 2; i++)
        {
            try
            {
                // Throws in the first round, where none is null. In the second it refers to h, so
                // h.Pos becomes (1, 1).
                none!.Pos = new Vec2(i, i);
            }
            catch (NullReferenceException)
            {
                log.Add("null " + i);
            }
            // Runs after the catch as well, which is what lets the second round succeed.
            none = h;
        }
        var pairs = new VecPair[1];
        pairs[0].A = new Vec2(5, 5);
        var money = new Cash(5);
        money = new Cash(money.Cents + 1);
        log.Add($"{h.Pos} {pairs[0].A} {money.Cents}");
        return string.Join("; ", log);
    }

    public static string IntoStructFields()
    {
        var pair = new VecPair { Tag = 1 };
        pair.SetA(new Vec2(1, 2));
        var copy = pair;
        copy.A = new Vec2(3, 4);
        var pairs = new VecPair[2];
        pairs[0].A = copy.A + pair.A;
        // Takes its own copy of (4, 6), so the X = 99 written to pairs[0] next does not reach
        // pairs[1].
        pairs[1].SetA(pairs[0].A);
        pairs[0].A.X = 99;
        object boxed = pair;
        var list = new List<VecHolder> { new() { Name = "a" }, new() { Name = "b" } };
        // item is a reference to a class instance, so the store reaches the listed object. Both
        // receive (4, 6) * 2 = (8, 12) as separate copies, and changing list[0] later leaves
        // list[1] alone.
        foreach (var item in list) item.Pos = pairs[1].A * list.Count;
        list[0].Pos.Y = -5;
        return $"{pair.A} {copy.A} {pairs[0].A} {pairs[1].A} {boxed is VecPair bp && bp.A.X == 1} {list[0].Pos} {list[1].Pos}";
    }

    public static string InLoops()
    {
        var hs = new VecHolder[4];
        for (int i = 0; i < hs.Length; i++) hs[i] = new VecHolder { Vel = new Vec2(i, -i) };
        var snapshots = new List<Vec2>();
        for (int step = 0; step < 3; step++)
            foreach (var h in hs)
            {
                h.Pos = h.Pos + h.Vel * 0.5f;
                // The list keeps the position as of this step, though the same field is
                // overwritten in the next one. Holder 3 moves by (1.5, -1.5) a step and ends at
                // (4.5, -4.5).
                snapshots.Add(h.Pos);
            }
        snapshots[0] = new Vec2(-1, -1);
        return string.Join(" ", snapshots) + " | " + string.Join(" ", hs.Select(h => h.Pos));
    }

    public static string ThroughNativeCallback()
    {
        var h = new VecHolder();
        var made = Enumerable.Range(1, 3).Select(i => new Vec2(i, i * 2)).ToList();
        h.Pos = made[1];
        // Replaces the list slot after h.Pos was loaded from it; h.Pos stays (2, 4).
        made[1] = new Vec2(0, 0);
        Func<int, Vec2> f = i => new Vec2(i, 0) + new Vec2(0, i);
        h.Vel = f(4);
        // The same delegate is called here by Select instead of directly, and yields (5, 5) and
        // (6, 6).
        var fromNative = Enumerable.Range(5, 2).Select(f).ToArray();
        h.Vel.X += fromNative[0].X;
        return $"{h.Pos} {h.Vel} {fromNative[0]} {fromNative[1]}";
    }

    public static string IntoLocals()
    {
        var ps = new Particle[3];
        for (int i = 0; i < ps.Length; i++) ps[i].Velocity = new Vec2(i, i + 1);
        var seen = new List<Particle>();
        var boxes = new List<object>();
        Particle last = default;
        foreach (var p in ps)
        {
            last = p;
            seen.Add(p);
            boxes.Add(p);
            // Alters last after p was added and boxed, so seen and boxes keep the old X while last
            // ends as (-1, 3).
            last.Velocity.X = -1;
        }
        ps[0].Velocity = new Vec2(50, 50);
        var copy = last;
        ref var r = ref copy;
        // Replaces the whole value of copy while r refers to it, so viaRef reads the new 50 and
        // the Position written through r shows up in copy.
        copy = ps[0];
        var viaRef = r.Velocity.X;
        r.Position = new Vec2(9, 9);
        var sum = new Vec2(0, 0);
        for (int i = 0; i < 3; i++)
        {
            var step = ps[i].Velocity * 2;
            sum = sum + step;
            // step is a separate value already added to sum, so this has no effect on the total of
            // (106, 110).
            step.X = 1000;
        }
        Vec2 fromCall = Sum(3);
        var again = fromCall;
        fromCall = fromCall + again;
        return $"{last.Velocity} {string.Join(" ", seen.Select(p => p.Velocity))} {((Particle)boxes[2]).Velocity} "
            + $"{copy.Velocity} {copy.Position} {viaRef} {sum} {fromCall} {again}";
    }

    public static string LocalsAcrossCalls()
    {
        var results = new List<string>();
        for (int i = 0; i < 3; i++) results.Add(Fresh(i));
        return string.Join(" ", results);
    }

    private static string Fresh(int i)
    {
        // Filled field by field without new. The compiler accepts the copy into kept because From,
        // To and Label have been assigned by then.
        Line line;
        line.From = new Vec2(i, i);
        line.To = line.From * 2;
        line.Label = "l" + i;
        var kept = line;
        line.From.X = -i;
        // Undoes the change to From.X by restoring the whole value. For i = 2 the result is (2,
        // 2)(4, 4)l2/(4, 77), the 77 being in kept alone.
        line = kept;
        kept.To.Y = 77;
        return $"{line.From}{line.To}{line.Label}/{kept.To}";
    }

    public static string FromNativeContainers()
    {
        var list = new List<Vec2> { new Vec2(1, 2), new Vec2(3, 4) };
        var map = new Dictionary<int, Vec2> { [1] = new Vec2(5, 6) };
        var h = new VecHolder { Pos = list[0], Vel = map[1] };
        h.Pos = new Vec2(9, 9);
        h.Vel.X = 8;
        var local = list[1];
        local = new Vec2(7, 7);
        var e = list.GetEnumerator();
        // The enumerator is a struct that changes itself, so it has to stay in a writable local;
        // Current is valid only after this call.
        e.MoveNext();
        var current = e.Current;
        current = new Vec2(-1, -1);
        return $"{h.Pos} {h.Vel} {local} {current} {string.Join(" ", list)} {map[1]}";
    }

    // Default values read, copied and overwritten: a reference into a nested struct field keeps
    // reaching the field after the outer value is replaced by one whose field is the default.
    public static string DefaultsThroughLocations()
    {
        var log = new List<string>();
        var line = new Line { From = new Vec2(1, 2), Label = "a" };
        ref float x = ref line.From.X;
        line = new Line { Label = "b" };
        // Lands in the replaced value, whose From started at zero, so the log shows (5, 0) with
        // label b.
        x = 5;
        log.Add($"{line.From} {line.Label}");
        var ps = new Particle[3];
        float sum = 0;
        foreach (var p in ps)
        {
            var q = p;
            q.Position.X = 4;
            sum += p.Position.X + q.Position.X;
        }
        ps[1].Position.Y = 2;
        var kept = ps[1];
        // Overwrites the element with an all-default one, while kept holds on to the earlier (0,
        // 2).
        ps[1] = ps[2];
        log.Add($"{sum} {ps[1].Position} {kept.Position} {ps[0].Velocity.Length}");
        var h = new VecHolder();
        var read = h.Pos;
        read.X = 3;
        log.Add($"{h.Pos} {read}");
        return string.Join("; ", log);
    }

    /// <summary>
    /// Replaces the caller's value as a whole through the reference; fields not listed in the
    /// initialiser return to their defaults.
    /// </summary>
    private static void Overwrite(ref Bounds b) => b = new Bounds { Max = new Vec2(-1, -2), Tag = 3 };

    // References into a struct's storage (an element, a local, a field holding struct fields) keep
    // reaching the location after it is given a whole new value.
    public static string ReferencesAfterReassignment()
    {
        var log = new List<string>();
        var arr = new Vec2[2];
        arr[0] = new Vec2(1, 1);
        ref float ax = ref arr[0].X;
        arr[0] = new Vec2(2, 2);
        ax = 7;
        log.Add(arr[0].ToString());
        var v = new Vec2(1, 1);
        ref float vx = ref v.X;
        ref Vec2 vr = ref v;
        vr = new Vec2(3, 3);
        vx = 8;
        var w = v;
        // Stores an equal value back through vr. The later vx = 10 must reach v, giving (10, 3),
        // and leave w at (8, 3).
        vr = w;
        vx = 10;
        log.Add($"{v} {w}");
        var body = new Body { Box = new Bounds { Max = new Vec2(1, 1) } };
        ref float bx = ref body.Box.Max.X;
        body.Box = new Bounds { Max = new Vec2(4, 4), Tag = 1 };
        bx = 9;
        var kept = body.Box;
        // Writes the field's own earlier value back. bx still points into body.Box, so 11 appears
        // there while kept.Max.X remains 9.
        body.Box = kept;
        bx = 11;
        log.Add($"{body.Box.Max} {body.Box.Tag} {kept.Max}");
        var lines = new Line[1];
        ref float ly = ref lines[0].To.Y;
        lines[0] = new Line { To = new Vec2(5, 5), Label = "l" };
        ly = 6;
        log.Add($"{lines[0].To} {lines[0].Label}");
        var boxes = new Bounds[1];
        ref float my = ref boxes[0].Max.Y;
        Overwrite(ref boxes[0]);
        // Reads the -2 that Overwrite stored and adds to it, giving 98; an outdated reference
        // would miss one or the other.
        my += 100;
        log.Add($"{boxes[0].Max} {boxes[0].Tag}");
        return string.Join("; ", log);
    }

    private static Vec2 Element(Vec2[] a, int i) => a[i];

    private static Vec2 ElementOf(Vec2[] a, int i)
    {
        var log = a.Length;
        // The two lengths cancel out, so the index is i, as in Element, but reached through a
        // local and some arithmetic.
        return a[i + log - a.Length];
    }

    private static void Put(Vec2[] a, int i, Vec2 v)
    {
        a[i] = v;
        // Changes the parameter after it was stored, so the slot keeps its X while Y drops by 100:
        // (7, 7) ends up as (7, -93).
        v.X = -100;
        a[i].Y += v.X;
    }

    // Array elements stored from locals, other elements, results and fresh values: each slot keeps
    // its own copy, also once a reference into it exists.
    public static string IntoArrayElements()
    {
        var arr = new Vec2[4];
        var v = new Vec2(1, 2);
        ref var third = ref arr[2];
        arr[0] = v;
        arr[1] = v;
        arr[0].X = 10;
        v.Y = 20;
        arr[2] = arr[1];
        arr[1].Y = 30;
        // Bound before arr[2] was assigned, yet it must reach the value stored since: (1, 2)
        // becomes (6, 2), and arr[1], the source, is unaffected.
        third.X += 5;
        arr[3] = Element(arr, 0);
        var a = Element(arr, 1);
        var b = ElementOf(arr, 2);
        a.X = 40;
        Put(arr, 0, new Vec2(7, 7));
        Put(arr, 1, b);
        var kept = new List<Vec2> { Element(arr, 0), ElementOf(arr, 1), ElementOf(arr, 3) };
        arr[3].X = 50;
        return string.Join(",", arr) + " " + v + " " + a + " " + b + " " + string.Join(",", kept);
    }
}
