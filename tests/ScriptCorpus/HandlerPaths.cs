/*
 * Runs fixed scenarios and returns each outcome as one string. Each public method of HandlerPaths
 * takes no arguments, builds its own lists, counters and targets, and folds what happened into a
 * log or running total, so a handler run out of order or a call reaching the wrong target shows up
 * as different text. No state is shared between scenarios, so they can run in any order. The types
 * after HandlerPaths supply the instance, virtual and extension methods that the delegates bind
 * to. Changing a constant, a loop bound or the order of log calls changes the returned text.
 */
namespace ScriptCorpus;

// Protected regions entered and left in loops (leave through one or several finallies, throws
// caught, rethrown and filtered, handlers nested), and script delegates called from script in
// ways that change what a call site reaches: rebound, combined, removed, static and instance
// targets, closures over loop variables, and a lambda failing through a native caller.
public static class HandlerPaths
{
    /// <summary>
    /// The doubling after the inner try is skipped by both continue and break, yet both finallies
    /// still log. The total goes 0, 2, 4 (continue), 14, 18 (break), and the log ends at in4,out4,
    /// so i == 5 never runs.
    /// </summary>
    public static string LeaveThroughFinallies()
    {
        var log = new List<string>();
        int total = 0;
        for (int i = 0; i < 6; i++)
        {
            try
            {
                try
                {
                    total += i;
                    if (i == 2) continue;
                    if (i == 4) break;
                }
                finally
                {
                    log.Add("in" + i);
                }
                total *= 2;
            }
            finally
            {
                log.Add("out" + i);
            }
        }
        return $"{total} {string.Join(",", log)} {Returned(3)} {Returned(-1)}";
    }

    /// <summary>
    /// The return value is fixed when the return statement runs, so only the inner finally can
    /// affect it. For k = 3, seen becomes 3, then 13, and 13 is returned although the outer finally
    /// raises seen to 1013. For k = -1 the result is -100 while both finallies still run.
    /// </summary>
    private static int Returned(int k)
    {
        int seen = 0;
        try
        {
            try
            {
                if (k < 0) return -100;
                seen = k;
            }
            finally
            {
                seen += 10;
            }
            return seen;
        }
        finally
        {
            seen += 1000;
        }
    }

    /// <summary>
    /// With Code equal to the number passed in, i = 1, 4 and 7 reach the InvalidOperationException
    /// handler and add 3, i = 2 fails the filter and adds 10, and i = 5 is handled inside, so
    /// caught ends at 13.
    /// </summary>
    public static string ThrowsInTryWithFinally()
    {
        var log = new List<string>();
        int caught = 0;
        for (int i = 0; i < 8; i++)
        {
            try
            {
                try
                {
                    if (i % 3 == 1) throw new InvalidOperationException("a" + i);
                    if (i % 3 == 2) throw new GameError("b" + i, i);
                    log.Add("ok" + i);
                }
                catch (GameError e) when (e.Code > 4)
                {
                    log.Add("filtered " + e.Message);
                }
                finally
                {
                    log.Add("f" + i);
                }
            }
            catch (InvalidOperationException e)
            {
                caught++;
                log.Add("outer " + e.Message);
            }
            catch (GameError e)
            {
                caught += 10;
                log.Add("unfiltered " + e.Code);
            }
        }
        return caught + " " + string.Join(",", log);
    }

    /// <summary>
    /// Each i takes a different depth: 0 throws nothing, 1 stops at the innermost handler, 2 is
    /// rethrown from there and stops in the middle, and 3 is refused by the innermost filter, then
    /// rethrown from the middle to the outer handler.
    /// </summary>
    public static string RethrowAndNested()
    {
        var log = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            try
            {
                try
                {
                    try
                    {
                        if (i != 0) throw new GameError("e" + i, i);
                        log.Add("clean");
                    }
                    catch (GameError e) when (e.Code != 3)
                    {
                        log.Add("inner " + e.Code);
                        if (e.Code == 2) throw;
                    }
                    finally
                    {
                        log.Add("fin" + i);
                    }
                }
                catch (GameError e)
                {
                    log.Add("middle " + e.Message);
                    try
                    {
                        throw new WrappedError("wrap", e);
                    }
                    catch (WrappedError w) when (w.InnerException == e)
                    {
                        log.Add(w.Message);
                    }
                    // The nested try has already finished here, so this rethrows e, the exception
                    // of the enclosing catch, and not the WrappedError handled in between.
                    if (e.Code == 3) throw;
                }
            }
            catch (GameError e)
            {
                log.Add("outer " + e.Code);
            }
        }
        return string.Join(",", log);
    }

    /// <summary>
    /// Deep(i) unwinds i + 1 frames, so the finallies add up to 1+2+3+4+5 = 15. Each of the five
    /// rounds catches the six-letter message "bottom", giving 30.
    /// </summary>
    public static string ThrowsThroughFramesWithFinally()
    {
        int finallies = 0;
        int caught = 0;
        for (int i = 0; i < 5; i++)
        {
            try
            {
                Deep(i, ref finallies);
            }
            catch (ArgumentException e)
            {
                caught += e.Message.Length;
            }
        }
        return finallies + " " + caught;
    }

    /// <summary>
    /// Recurses down to n == 0, which always throws, so no call returns normally. The counter is
    /// passed by ref so that increments made during unwinding reach the caller. A negative n would
    /// never meet the stop condition.
    /// </summary>
    private static void Deep(int n, ref int finallies)
    {
        try
        {
            if (n == 0) throw new ArgumentException("bottom");
            Deep(n - 1, ref finallies);
        }
        finally
        {
            finallies++;
        }
    }

    // A caught exception carries nothing the script did not put in it.
    public static string CaughtExceptionData()
    {
        int entries = 0;
        for (int i = 0; i < 3; i++)
        {
            try
            {
                if (i > 0) throw new GameError("d", i);
            }
            catch (GameError e)
            {
                // Read before and after the write: a fresh exception with empty Data adds 0 and
                // then 1 * 10. The two throwing rounds give 20, and an entry left over from an
                // earlier round would raise that.
                entries += e.Data.Count;
                e.Data["k"] = i;
                entries += e.Data.Count * 10;
            }
        }
        return entries.ToString();
    }

    public static string DelegatesRebound()
    {
        Func<int, int> f = x => x + 1;
        int total = 0;
        var makers = new List<Func<int, int>>();
        for (int i = 0; i < 5; i++)
        {
            // A copy per iteration, so each stored lambda keeps its own k. Capturing i itself
            // would make them all see its final value.
            int k = i;
            makers.Add(x => x * 10 + k);
            total += f(i);
            // Takes effect at the next iteration's call, so the same call site reaches the first
            // lambda, makers[0], Twice, makers[2] and Twice in turn, adding 1, 10, 4, 32 and 8.
            f = i % 2 == 0 ? makers[i] : Twice;
        }
        var adder = new StepAdder();
        Func<int, int> bound = adder.Add;
        for (int i = 0; i < 4; i++) total += bound(i);
        // The new delegate holds a different StepAdder, so its call adds 101 to total but leaves
        // adder.Calls at 4.
        bound = new StepAdder { Step = 100 }.Add;
        total += bound(1);
        // Both uses of total read the value from before the assignment, and the mask keeps the
        // argument within 0 to 7. Starting from 166, the first step gives 166 * 3 + 6 * 10 = 558.
        foreach (var m in makers) total = total * 3 + m(total & 7);
        return total + " " + adder.Calls;
    }

    private static int Twice(int x) => x * 2;

    // Small number lambdas (run without a frame): closure fields of each number type changed
    // between calls, constants, float and long arithmetic, struct and static method groups, and
    // an instance method group of a class that reads its field.
    public static string SmallLambdaBodies()
    {
        long big = 1L << 40;
        double scale = 0.5;
        float shift = 1.25f;
        int k = 7;
        Func<long, long> addBig = x => x + big;
        Func<double, double> scaled = x => x * scale - 1;
        Func<float, float, float> mix = (a, b) => a * shift + b;
        // Addition binds tighter than ^, so this is (a << 3) ^ (b + k). In the second round, with
        // k = 6, shifted(1, -1) is 8 ^ 5 = 13.
        Func<int, int, int> shifted = (a, b) => (a << 3) ^ b + k;
        Func<int, int> twice = Twice;
        Func<KernelPair<int>, int> first = p => p.First * 2 + 1;
        var counter = new StepAdder { Step = 5 };
        Func<int, int> add = counter.Add;
        var log = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            log.Add($"{addBig(i)} {scaled(i):0.###} {mix(i, 0.5f):0.###} {shifted(i, -i)} {twice(i)} {first(new KernelPair<int>(i, 9))} {add(i)}");
            // The lambdas captured the variables and not their values, so these changes are seen
            // by the next round's calls. The Step change is seen too, because add is bound to the
            // counter object: add returns 5, 1, 3 and 5.
            big += 3;
            scale *= -2;
            shift -= 0.5f;
            k--;
            counter.Step = i;
        }
        return string.Join("; ", log) + " " + counter.Calls;
    }

    // Comparisons as small lambda bodies, from script and from list searches: signed and
    // unsigned, long, double with NaN, a closure's bound changed between searches.
    public static string ComparingLambdas()
    {
        var ints = new List<int> { 5, -3, 12, 7, -1 };
        var reals = new List<double> { 1.5, double.NaN, -2, 8 };
        var longs = new List<long> { 1L << 35, 4, -9 };
        var log = new List<string>();
        for (int bound = -2; bound < 10; bound += 4)
        {
            // A negative bound wraps in the default unchecked context: -2 becomes 4294967294, so
            // nearly every uint is below it. At bound = 2, the negative ints turn into huge values
            // and Exists finds nothing.
            uint ub = (uint)bound;
            double db = bound;
            long lb = bound;
            Func<int, bool> above = x => x > bound;
            Func<uint, bool> unsignedBelow = x => x < ub;
            log.Add($"{ints.FindIndex(x => x >= bound)} {ints.FindIndex(x => x + 1 == bound)} {ints.Exists(x => (uint)x < ub)}"
                + $" {reals.FindIndex(d => d > db)} {reals.FindIndex(d => !(d <= db))} {longs.FindIndex(v => v < lb)}"
                + $" {above(bound + 1)} {above(bound)} {unsignedBelow(3)} {unsignedBelow(uint.MaxValue)}");
        }
        return string.Join("; ", log);
    }

    // Small lambdas reached through native delegates: sorts, conversions and a native generic
    // method calling them, and a virtual method group (the receiver's override runs).
    public static string BridgedSmallLambdas()
    {
        int k = 3;
        var arr = new[] { 17, 4, 33, 20, 1, 46 };
        // Orders by the low four bits, so the subtraction stays within -15 to 15 and can't
        // overflow. 17, 33 and 1 tie, as do 4 and 20, and Array.Sort doesn't promise to keep the
        // order of ties.
        Array.Sort(arr, (a, b) => (a & 15) - (b & 15));
        var list = new List<int>(arr);
        var tripled = list.ConvertAll(x => x * 3 + k);
        double scale = 0.25;
        var reals = new List<double> { 1, 2, 3 }.ConvertAll(d => d * scale + k);
        var firstBig = Array.Find(arr, x => x > 18 + k);
        var firstSmall = Array.FindIndex(arr, x => x < k);
        AdderBase adder = new OffsetAdder { Offset = 100 };
        // The variable's type is AdderBase, but the delegate is bound to the OffsetAdder override,
        // so each element gains 100 and not 1.
        var added = list.ConvertAll(adder.Add);
        return $"{string.Join(",", arr)} {string.Join(",", tripled)} {string.Join(",", reals)} {firstBig} {firstSmall} {string.Join(",", added)}";
    }

    // A delegate over an extension method closed over its first argument, called from script.
    public static string ClosedExtensionDelegates()
    {
        Func<int, int> f = "abcd".Scaled;
        Func<int, int> g = new StepAdder { Step = 2 }.Stepped;
        // Each f(i) is 4 * 10 + i and each g(i) is 2 * 100 + i, so the three rounds add up to 726.
        int total = 0;
        for (int i = 0; i < 3; i++) total += f(i) + g(i);
        return total.ToString();
    }

    // The same delegates handed to native code and to the list searches, which call them with
    // the extension's first argument still bound.
    public static string ClosedExtensionDelegatesFromNative()
    {
        var adder = new StepAdder { Step = 2 };
        Func<int, int> g = adder.Stepped;
        Converter<int, int> conv = adder.Stepped;
        Predicate<int> above = new StepAdder { Step = 3 }.Above;
        Comparison<int> order = new StepAdder { Step = -1 }.Order;
        Func<int> total = adder.Doubled;
        var list = new List<int> { 5, 1, 4, 2 };
        var converted = list.ConvertAll(conv);
        var selected = list.Select(g).Sum();
        int found = list.FindIndex(above);
        bool exists = list.Exists(above);
        bool all = list.TrueForAll(above);
        int first = list.Find(above);
        var arr = list.ToArray();
        // Step is -1, which flips the comparison and sorts descending. Both sorts work on copies,
        // so list keeps 5, 1, 4, 2 for the ForEach calls and the final ConvertAll.
        Array.Sort(arr, order);
        var sorted = new List<int>(list);
        sorted.Sort(order);
        int lazy = new Lazy<int>(total).Value;
        var log = new List<string>();
        Action<int> note = log.Note;
        list.ForEach(note);
        Action<int> both = note + (v => log.Add("x" + v));
        both(9);
        // The combined delegate runs both targets for one element before moving to the next,
        // giving n5,x5,n1,x1 and so on.
        list.ForEach(both);
        Func<int, int> combined = g;
        combined += adder.Stepped;
        // Both parts run with 7, and the result is that of the last one, 207.
        int last = combined(7);
        // Passing adder as the first argument closes the static method over it, so the delegate
        // needs only k and viaReflection(1) gives 201.
        var viaReflection = (Func<int, int>)Delegate.CreateDelegate(typeof(Func<int, int>), adder, typeof(HandlerPathExtensions).GetMethod(nameof(HandlerPathExtensions.Stepped))!);
        return $"{string.Join(",", converted)} {selected} {found} {exists} {all} {first} {string.Join(",", arr)} {string.Join(",", sorted)} {lazy} {string.Join(",", log)} {last} {viaReflection(1)} {list.ConvertAll(viaReflection.Invoke)[0]}";
    }

    // What a delegate over an extension method says it calls and on what.
    public static string ClosedExtensionDelegateMembers()
    {
        var adder = new StepAdder { Step = 2 };
        Func<int, int> g = adder.Stepped;
        Func<int, int> twice = adder.Twice;
        Func<int, int> open = HandlerPathExtensions.Triple;
        Func<int, int> both = g + twice;
        var listed = both.GetInvocationList()[0];
        // Method is the static extension method itself, so it still reports two parameters even
        // though the delegate takes one and Target holds the other.
        return $"{g.Method.Name} {g.Method.IsStatic} {g.Target?.GetType().Name} {ReferenceEquals(g.Target, adder)} {g.Method.GetParameters().Length}"
            + $" {twice.Method.Name} {ReferenceEquals(twice.Target, adder)} {open.Method.Name} {open.Target == null} {both.Method.Name} {listed.Method.Name} {ReferenceEquals(listed.Target, adder)}";
    }

    public static string CombinedDelegates()
    {
        var log = new List<string>();
        Action<int> a = v => log.Add("a" + v);
        Action<int> b = v => log.Add("b" + v);
        Action<int>? both = a + b;
        for (int i = 0; i < 3; i++)
        {
            both!(i);
            both += a;
            // Removal takes out the last matching entry. After round 1 the list a,b,a,a goes back
            // to a,b,a, so round 2 logs a2,b2,a2.
            if (i == 1) both -= a;
        }
        // Leaves three copies of a, so a9 is logged three times and the variable isn't null.
        both -= b;
        both?.Invoke(9);
        Func<int> first = () => 1;
        Func<int> second = () => 2;
        var last = first + second;
        return $"{string.Join(",", log)} {last()} {(both == null ? "null" : "set")}";
    }

    public static string ClosuresOverLoopVariables()
    {
        var fs = new List<Func<int>>();
        // A for loop has one variable for all its iterations, so these four lambdas return its
        // final value, 4. The foreach variable is new in each iteration, so those return 5, 6 and
        // 7, and total becomes 4444567.
        for (int i = 0; i < 4; i++) fs.Add(() => i);
        foreach (var v in new[] { 5, 6, 7 }) fs.Add(() => v);
        int shared = 0;
        var inc = new List<Action>();
        for (int i = 0; i < 3; i++)
        {
            int copy = i;
            // Each action has its own copy but all add to the same shared variable: 1 + 2 + 3 per
            // round, 18 after three rounds.
            inc.Add(() => shared += copy + 1);
        }
        int total = 0;
        foreach (var f in fs) total = total * 10 + f();
        for (int r = 0; r < 3; r++)
            foreach (var a in inc) a();
        return total + " " + shared;
    }

    public static string LambdaThrowsThroughNative()
    {
        var log = new List<string>();
        var data = new List<int> { 5, 3, 8, 1 };
        for (int round = 0; round < 3; round++)
        {
            try
            {
                try
                {
                    data.Sort((x, y) =>
                    {
                        // List.Sort wraps an exception from its comparer in an
                        // InvalidOperationException, so round 1 ends in the handler that reads
                        // InnerException. Sorting has to compare 8 at least once, so the throw
                        // doesn't depend on the order of the data.
                        if (round == 1 && (x == 8 || y == 8)) throw new GameError("cmp", round);
                        return x.CompareTo(y);
                    });
                    log.Add("sorted " + data[0]);
                    // FindIndex lets the exception through unwrapped. In rounds 0 and 2 the sorted
                    // data begins 1, 3, so the second element throws and "found" isn't logged.
                    int at = data.FindIndex(x => x == 3 ? throw new InvalidOperationException("find") : x > 4);
                    log.Add("found " + at);
                }
                finally
                {
                    log.Add("fin" + round);
                }
            }
            catch (InvalidOperationException e) when (e.Message == "find")
            {
                log.Add("find failed");
            }
            catch (InvalidOperationException e)
            {
                log.Add("native wrapped " + (e.InnerException as GameError)?.Code);
            }
            catch (GameError e)
            {
                log.Add("cmp failed " + e.Code);
            }
        }
        Func<int, int> thrower = x => x > 1 ? throw new GameError("direct", x) : x;
        int sum = 0;
        for (int i = 0; i < 4; i++)
        {
            // A throwing call leaves sum as it was, so the handler adds only its own amount. With
            // Code equal to x, the rounds give 0 + 1 + 200 + 300 = 501.
            try { sum += thrower(i); }
            catch (GameError e) { sum += e.Code * 100; }
        }
        return string.Join(",", log) + " " + sum;
    }
}

/// <summary>
/// A mutable target: delegates bound to an instance read Step at each call, so later changes show.
/// Only Add counts in Calls; Twice and the extension methods leave it alone.
/// </summary>
public sealed class StepAdder
{
    public int Step = 1;
    public int Calls;

    public int Add(int x)
    {
        Calls++;
        return x + Step;
    }

    public int Twice(int x) => x * 2 * Step;
}

public class AdderBase
{
    public virtual int Add(int x) => x + 1;
}

public sealed class OffsetAdder : AdderBase
{
    public int Offset;

    public override int Add(int x) => x + Offset;
}

/// <summary>
/// Extension methods whose first parameter is a reference type, which is what lets a delegate be
/// closed over it. Triple has no such parameter and gives an open static delegate.
/// </summary>
public static class HandlerPathExtensions
{
    public static int Scaled(this string s, int k) => s.Length * 10 + k;

    public static int Stepped(this StepAdder c, int k) => c.Step * 100 + k;

    public static bool Above(this StepAdder c, int k) => k > c.Step;

    public static int Triple(int k) => k * 3;

    /// <summary>
    /// The sign of Step sets the direction: positive sorts ascending, negative descending, and zero
    /// makes all values equal.
    /// </summary>
    public static int Order(this StepAdder c, int a, int b) => c.Step * a.CompareTo(b);

    public static int Doubled(this StepAdder c) => c.Step * 2;

    public static void Note(this List<string> log, int v) => log.Add("n" + v);
}
