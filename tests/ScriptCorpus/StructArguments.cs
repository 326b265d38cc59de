namespace ScriptCorpus;

public sealed class VecKeeper
{
    private Vec2 _last;
    private readonly Vec2[] _kept = new Vec2[8];
    private readonly List<Vec2> _listed = [];
    private int _count;

    public Vec2 Last => _last;

    // Keeps its first argument in a field, an array element and a list; reads the second.
    public float Keep(Vec2 v, float scale)
    {
        _last = v;
        _kept[_count++ & 7] = v;
        _listed.Add(v);
        return v.X * scale;
    }

    // Keeps its middle argument only in a local that it changes, then returns the local.
    public static Vec2 Shifted(float by, Vec2 v, int times)
    {
        var own = v;
        for (int i = 0; i < times; i++) own.X += by;
        return own;
    }

    // Hands its argument on to another call before reading it again.
    public float Forward(Vec2 v, float k) => Keep(v, k) + Shifted(k, v, 1).X + v.Y;

    // Returns its first argument as it is, or changed in place.
    public static Vec2 First(Vec2 v, float unused) => v;
    public static Vec2 Bumped(Vec2 v, int by)
    {
        v.X += by;
        return v;
    }

    // Reads its first argument after writing through the reference it was also given.
    public static string ReadAfterWrite(Vec2 v, ref Vec2 r)
    {
        float before = v.X;
        r = new Vec2(r.X + 100, r.Y);
        return $"{before}/{v.X}";
    }

    public static string ReadAfterIn(Vec2 v, in Vec2 seen, Action change)
    {
        float before = v.X + seen.X;
        change();
        return $"{before}/{v.X}/{seen.X}";
    }

    public static int Depth(Vec2 v, int n) => n == 0 ? (int)v.X : Depth(new Vec2(v.X + n, v.Y), n - 1) + (int)v.Y;

    public override string ToString() => $"{_last} {string.Join(",", _kept)} {string.Join(",", _listed)}";
}

// Struct values made as arguments of script calls (first, middle or last, with loads and
// arithmetic between the make and the call) and kept, changed or handed on by the callee: every
// kept value stays as it was made, however often the call runs.
public static class StructArguments
{
    public static string KeptByCallee()
    {
        var keeper = new VecKeeper();
        float total = 0;
        for (int i = 0; i < 5; i++)
            total += keeper.Keep(new Vec2(i, -i) * 2, 0.5f * i + 1);
        return $"{total} {keeper} {keeper.Last}";
    }

    public static string MiddleAndChained()
    {
        var sum = new Vec2();
        var keeper = new VecKeeper();
        float seen = 0;
        for (int i = 0; i < 4; i++)
        {
            sum = sum + VecKeeper.Shifted(0.5f, new Vec2(i, 1) * 3, i);
            sum = Structs2.Mid(new Vec2(i, i), sum + new Vec2(1, 0));
            seen += keeper.Forward(new Vec2(sum.Y, i), 2);
        }
        return $"{sum} {seen} {keeper} {VecKeeper.Depth(new Vec2(1, 2), 4)}";
    }

    // A callee that returns the argument itself, or changes it first: each result is its own value.
    public static string ReturnedOrChanged()
    {
        var got = new List<Vec2>();
        var arr = new Vec2[3];
        for (int i = 0; i < 3; i++)
        {
            var a = VecKeeper.First(new Vec2(i, 2 * i), 0.5f * i);
            var b = VecKeeper.Bumped(new Vec2(-i, i), i + 1);
            arr[i] = VecKeeper.First(new Vec2(i, 7), 1);
            got.Add(a);
            got.Add(b);
        }
        return $"{string.Join(",", got)} {string.Join(",", arr)}";
    }

    // A local handed by value to a callee that never keeps it, where a reference to the same
    // local also reaches the callee (by ref, in, a ref local, a closure): the by-value argument
    // keeps the value it had at the call.
    public static string AliasedLocals()
    {
        var v = new Vec2(1, 2);
        string a = VecKeeper.ReadAfterWrite(v, ref v);
        var w = new Vec2(3, 4);
        ref var rw = ref w;
        string b = VecKeeper.ReadAfterWrite(w, ref rw);
        var u = new Vec2(5, 6);
        var captured = new Vec2(7, 8);
        string c = VecKeeper.ReadAfterIn(u, in u, () => captured.X = -1);
        string d = VecKeeper.ReadAfterIn(captured, in captured, () => captured.X += 10);
        var keeper = new VecKeeper();
        var kept = new Vec2(9, 9);
        keeper.Keep(kept, 1);
        kept.X = 0;
        keeper.Keep(kept, 1);
        return $"{a} {v} {b} {w} {c} {d} {captured} {keeper}";
    }

    private static Vec2 s_shared;

    private static ref Vec2 Slot(Vec2[] arr, int i) => ref arr[i];

    // Results of struct calls stored through references to every kind of location, the same call
    // site running many times: each location keeps its own value.
    public static string ResultsThroughReferences()
    {
        var arr = new Vec2[3];
        var lines = new Line[2];
        var holder = new Holder();
        Vec2 local = default;
        for (int i = 0; i < 3; i++)
        {
            Scale(ref local, i + 1);
            Scale(ref arr[i], i + 2);
            Scale(ref Slot(arr, 2 - i), 2);
            Scale(ref lines[i & 1].To, i + 3);
            Scale(ref holder.V, i);
            Scale(ref s_shared, -i);
        }
        local.Y = -7;
        arr[0].X = -8;
        var fresh = new Vec2[3];
        var bodies = new Line[3];
        Vec2 a, b;
        SetTo(out a, 1);
        SetTo(out b, 2);
        for (int i = 0; i < 3; i++)
        {
            SetTo(out fresh[i], i);
            SetTo(out bodies[i].From, -i);
        }
        return $"{local} {string.Join(",", arr)} {lines[0].To} {lines[1].To} {holder.V} {s_shared} {a} {b} {string.Join(",", fresh)} " +
            $"{bodies[0].From}{bodies[1].From}{bodies[2].From}";
    }

    private static void SetTo(out Vec2 v, float k) => v = new Vec2(k, k + 1) * 2;

    private static void Scale(ref Vec2 v, float k)
    {
        v = (v + new Vec2(1, 1)) * k;
        v.Y += v.X * 0.5f;
    }

    private static Vec2 Towards(Vec2 a, Vec2 b, int steps)
    {
        for (int i = 0; i < steps; i++) a.X += 1;
        return Structs2.Mid(a, b);
    }

    private static Vec2 Twice(Vec2 a, Vec2 b) => Towards(Towards(a, b, 1), b, 2);

    // Struct results computed by an operator and returned straight on, into stores, arguments,
    // containers, native callers and back into the call's own arguments: each stays its own value.
    public static string ReturnedResults()
    {
        var v = new Vec2(0, 0);
        var w = new Vec2(8, 4);
        var arr = new Vec2[3];
        var list = new List<Vec2>();
        for (int i = 0; i < 3; i++)
        {
            v = Towards(v, w, i);
            arr[i] = Towards(arr[i], v, 1);
            list.Add(Towards(w, v, i));
            w = Twice(w, Towards(v, w, 0));
        }
        Func<Vec2, Vec2, Vec2> f = (a, b) => Towards(a, b, 3);
        var mapped = arr.Select(e => f(e, w)).ToArray();
        arr[0].X = -1;
        return $"{v} {w} {string.Join(",", arr)} {string.Join(",", list)} {string.Join(",", mapped)} {Towards(v, v, 1) + Towards(w, w, 1)}";
    }

    // A load between the make and the call fails: the call never runs, and the next one made
    // in the same place still gets its own value.
    public static string FailureBetween()
    {
        var keeper = new VecKeeper();
        var scales = new float[] { 1, 2 };
        var log = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            try
            {
                log.Add(keeper.Keep(new Vec2(i, i + 1), scales[i]).ToString());
            }
            catch (IndexOutOfRangeException)
            {
                log.Add("out of range");
            }
        }
        return $"{string.Join(",", log)} {keeper}";
    }
}

public static class Structs2
{
    public static Vec2 Mid(Vec2 a, Vec2 b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);
}
