/*
 * Runs small calls through callees marked NoInlining and through constructors, and returns what
 * they produced as text or a number that a caller can compare. The public methods of CallPaths are
 * the entry points. They loop over CallMath for arithmetic, struct and by-reference calls, over
 * CallFailing for a chain three calls deep that throws for some inputs, and over the small Call
 * types for state. Each entry point builds its own objects and no static state is kept, so they
 * can run in any order. Within one, the order of calls shows in the result through logs and
 * accumulators.
 */
using System.Runtime.CompilerServices;

namespace ScriptCorpus;

// Calls that run in frames of their own (the callees are kept out of their callers' code):
// different methods taking turns at one depth, constructors among them, results of every kind,
// by-reference arguments, struct arguments and results, failures caught two frames up, finally
// blocks left by a failure and re-entry from native code. Kernel is the benchmark shape.
public static class CallPaths
{
    /// <summary>
    /// Feeds total back into Mix, so one wrong call result changes the steps that follow it.
    /// </summary>
    public static int Kernel()
    {
        var acc = new CallAccumulator();
        var scale = new CallScaler(3);
        int total = 0;
        for (int i = 0; i < 2000; i++)
        {
            total += CallMath.Mix(i, total);
            total ^= scale.Apply(i);
            acc.Add(i & 15);
            // Here i is a multiple of 8, so i & 3 is 0 and Pick returns a list of one element:
            // total grows by 1.
            if ((i & 7) == 0) total += CallMath.Pick(acc, scale, i).Count;
        }
        // The 2000 steps cover 0 to 15 exactly 125 times at 120 each, so acc.Total is 15000.
        return total + acc.Total;
    }

    public static string TakingTurns()
    {
        var log = new List<string>();
        var acc = new CallAccumulator();
        for (int i = 0; i < 12; i++)
        {
            // Each statement's callee takes the frame record the previous one used.
            var p = new CallPoint(i, i * 2);
            // Shift turns (i, 2i) into (2i, i). For i = 1, q is (2,1), the factor is 2 and
            // Apply(2) adds 4 to acc.
            var q = CallMath.Shift(p, i);
            var scale = new CallScaler(i + 1);
            acc.Add(scale.Apply(q.X));
            var derived = new CallDerived(i, "d" + i);
            log.Add(CallMath.Describe(derived) + ":" + CallMath.Wide(i, 1, 2, 3, 4, 5, 6, 7, 8, 9) + ":" + q);
        }
        return string.Join(",", log) + "|" + acc.Total + "|" + acc.Count;
    }

    public static string ByReference()
    {
        int x = 3, y = 8;
        var parts = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            CallMath.Swap(ref x, ref y);
            // After the swaps x is 8, 3, 8, 3, so x + i is 8, 4, 10, 6 and each call gets a label.
            // The first part reads 8/3/True/4/even4/10/1/(10,-5).
            bool even = CallMath.TrySplit(x + i, out int half, out string? label);
            var arr = new[] { i, i + 1 };
            CallMath.Swap(ref arr[0], ref arr[1]);
            var acc = new CallAccumulator();
            CallMath.Bump(ref acc.Total, i);
            var point = new CallPoint(i, -i);
            CallMath.Move(ref point, 5);
            parts.Add($"{x}/{y}/{even}/{half}/{label}/{arr[0]}{arr[1]}/{acc.Total}/{point}");
        }
        return string.Join(",", parts);
    }

    public static string StructsThroughFrames()
    {
        var a = new CallPoint(1, 2);
        var b = a;
        var c = CallMath.Add(a, CallMath.Shift(b, 3));
        a.X = 100; // the callee's copies are not the caller's locals
        var pts = new CallPoint[3];
        // The index (i + 2) % 3 is the element before, wrapping to the still zero pts[2] at i = 0,
        // so the array fills as (0,1), (1,2), (3,3).
        for (int i = 0; i < pts.Length; i++) pts[i] = CallMath.Add(pts[(i + 2) % 3], new CallPoint(i, 1));
        var box = new CallBox { P = c };
        var d = CallMath.Shift(box.P, 1);
        // P is a field of a class, so this writes inside the box; c and d hold earlier copies and
        // stay (5,1) and (6,0).
        box.P.Y = -5;
        return $"{a}/{b}/{c}/{d}/{box.P}/{string.Join(";", pts)}";
    }

    /// <summary>
    /// Inputs 1 and 4 throw in Inner; the log then gets Outer's finally entry before the caught
    /// entry, and no middle entry. For i = 0 it reads middle0, finally0, -3, 1.
    /// </summary>
    public static string FailureTwoFramesUp()
    {
        var log = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            try
            {
                log.Add(CallFailing.Outer(i, log).ToString());
            }
            catch (InvalidOperationException e)
            {
                log.Add("caught " + e.Message);
            }
            catch (DivideByZeroException)
            {
                log.Add("div");
            }
            // The frames the failure left are usable by the next calls at the same depths.
            log.Add(CallMath.Mix(i, 1).ToString());
        }
        return string.Join(",", log);
    }

    /// <summary>
    /// Input 3 returns normally: Inner gives 10 / -1 + 96 = 86, Middle doubles it to 172 and Outer
    /// adds 1, so the text is 173.
    /// </summary>
    public static string FailureUncaught() => CallFailing.Outer(3, new List<string>()).ToString();

    // A constructor failing in its base's frame, caught, then the same records taken by a
    // constructor called as a base (which leaves no object) and by plain calls.
    public static string ConstructorFailures()
    {
        var log = new List<string>();
        // Ids -2 and -1 are refused before d is assigned. The constructors after the catch get i +
        // 2 and i + 3, which are never negative here.
        for (int i = -2; i < 3; i++)
        {
            try
            {
                var d = new CallDerived(i, "c");
                log.Add(CallMath.Describe(d) + "/" + CallMath.Mix(d.Id, i));
            }
            catch (ArgumentOutOfRangeException e)
            {
                log.Add("failed " + e.ParamName);
            }
            log.Add(CallMath.Describe(new CallBase(i + 2)) + "/" + new CallDerived(i + 3, "again").Name);
        }
        return string.Join(",", log);
    }

    public static string ReentryFromNative()
    {
        var items = new List<int> { 5, 3, 9, 1, 7, 4 };
        // Sort keys rise with the items (1 gives 62, 3 gives 186, 9 gives 622), so the list ends
        // as 1,3,4,5,7,9.
        var scale = new CallScaler(2);
        // The comparison runs a script frame from inside the native sort, and calls out again.
        items.Sort((p, q) => CallMath.Mix(scale.Apply(p), 0).CompareTo(CallMath.Mix(scale.Apply(q), 0)));
        var mapped = items.ConvertAll(v => CallMath.Describe(new CallDerived(v, "m")));
        int failures = 0;
        foreach (var v in items)
        {
            try
            {
                // Outer throws for 1 and for 4 alike, so the predicate fails on the first element
                // and each of the six passes counts one failure.
                _ = items.Find(w => CallFailing.Outer(w == v ? 1 : 4, new List<string>()) > 100);
            }
            catch (InvalidOperationException)
            {
                failures++;
            }
        }
        return string.Join(",", items) + "|" + string.Join(",", mapped) + "|" + failures;
    }
}

/// <summary>
/// Count follows Add alone: CallMath.Bump changes Total by reference, which needs Total to be a
/// field, and leaves Count as it was.
/// </summary>
public sealed class CallAccumulator
{
    public int Total;
    public int Count;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Add(int v)
    {
        Total += v;
        Count++;
    }
}

public sealed class CallScaler
{
    private readonly int _factor;

    public CallScaler(int factor) => _factor = factor;

    /// <summary>
    /// With factor 2, Apply(5) is 10 + 1 = 11.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Apply(int v) => v * _factor + (v >> 2);
}

public class CallBase
{
    public readonly int Id;

    public CallBase(int id)
    {
        // Checked before Id is set; the parameter name travels in the exception and ends up in the
        // log of ConstructorFailures.
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id));
        Id = id * 10;
    }
}

/// <summary>
/// The base constructor runs first, so Id is ready when Name is built: id 2 with "c" gives c20.
/// </summary>
public sealed class CallDerived : CallBase
{
    public readonly string Name;

    // A constructor that calls its base's: only the outer one leaves the new object.
    public CallDerived(int id, string name) : base(id) => Name = name + Id;
}

public struct CallPoint
{
    public int X, Y;

    public CallPoint(int x, int y)
    {
        X = x;
        Y = y;
    }

    public override readonly string ToString() => $"({X},{Y})";
}

public sealed class CallBox
{
    public CallPoint P;
}

public static class CallMath
{
    /// <summary>
    /// The arguments are not interchangeable: Mix(8, 1) is 249 ^ 1 = 248.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Mix(int a, int b) => (a * 31 + b) ^ (a >> 3);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static List<int> Pick(CallAccumulator acc, CallScaler scale, int i)
    {
        var l = new List<int>();
        for (int k = 0; k < (i & 3) + 1; k++) l.Add(scale.Apply(k) + acc.Count);
        return l;
    }

    /// <summary>
    /// The parameter is the callee's own copy, so the caller sees the move only in the returned
    /// value.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static CallPoint Shift(CallPoint p, int by)
    {
        p.X += by;
        p.Y -= by;
        return p;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static CallPoint Add(CallPoint a, CallPoint b) => new(a.X + b.X, a.Y + b.Y);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string Describe(CallBase b) => b is CallDerived d ? d.Name : "base" + b.Id;

    // More locals than a frame clears in a few stores.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static long Wide(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j)
    {
        // Pairs are added as int and then widened, while the products are long. With a = 0 and 1
        // to 9 after it, the sums are 1, 5, 9, 13, 17 and the result is -23.
        long s1 = a + b, s2 = c + d, s3 = e + f, s4 = g + h, s5 = i + j;
        long t1 = s1 * s2, t2 = s3 * s4, t3 = s5 * s1, t4 = t1 - t2, t5 = t3 + t4;
        return t5 + s1 + s2 + s3 + s4 + s5 + t1 + t2 + t3 + t4;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool TrySplit(int v, out int half, out string? label)
    {
        half = v / 2;
        label = (v & 1) == 0 ? "even" + half : null;
        return label != null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Bump(ref int target, int by) => target += by * 3 + 1;

    /// <summary>
    /// Adds by to X twice and takes it from Y once: (0,0) moved by 5 becomes (5,0), then (10,-5).
    /// Shift works on a copy, so its result must be stored back through p.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Move(ref CallPoint p, int by)
    {
        p.X += by;
        p = Shift(p, by);
    }
}

public static class CallFailing
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Outer(int i, List<string> log)
    {
        try
        {
            // The sum is computed before the finally block runs, so the log entry cannot alter the
            // returned value.
            return Middle(i, log) + 1;
        }
        finally
        {
            log.Add("finally" + i);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Middle(int i, List<string> log)
    {
        int r = Inner(i) * 2;
        // Reached only when Inner returns, so a missing middle entry marks a failed call.
        log.Add("middle" + i);
        return r;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Inner(int i)
    {
        // This test also takes i = 4, so the divisor below is never zero.
        if (i % 3 == 1) throw new InvalidOperationException("inner" + i);
        return 10 / (i - 4) + CallMath.Mix(i, i);
    }
}
