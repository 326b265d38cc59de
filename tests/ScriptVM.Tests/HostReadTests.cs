/*
 * Runs one embedded script in two kinds of domain, one without stubs and one with delegates bound
 * to host members, and requires the same results or the same script stack traces from both. The
 * script is compiled once; Plain loads a new domain from those bytes, and Direct takes a Plain
 * domain and registers stubs as its flags ask. Tests invoke the script class Reads by method name
 * and count stub runs through callbacks, since equal results alone don't show which path ran.
 * Meter's tick count and hook are per-thread statics outside both domains, so scripts using them
 * set them first.
 */
namespace ScriptVM.Tests;

// A host object the host-read fixture updates through direct stubs.
public class Meter
{
    /// <summary>
    /// Storing the value is the set's one effect, which is what lets an update stub replace a row
    /// of get and set pairs with a single final set.
    /// </summary>
    public int Value { get; set; }

    // Refuses negative values, as host setters that validate do.
    public int Level
    {
        get => Value;
        // The throw comes before the assignment, so a refused value leaves the old one in place:
        // with Value 2, `Level -= 5` asks for -3, throws, and Value is still 2.
        set => Value = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public int Broken => throw new InvalidOperationException("no reading");

    /// <summary>
    /// Built from the current Value at each read, so a copy kept by a script must not follow later
    /// changes: Value 4 gives (4, 8), and after Value becomes 5 a new read gives (5, 10).
    /// </summary>
    public Pair Span => new(Value, Value * 2);

    /// <summary>
    /// Throws below zero, so a script picks through its argument whether a call fails and in which
    /// round of a loop.
    /// </summary>
    public static int Check(int v) => v >= 0 ? v * 2 : throw new ArgumentOutOfRangeException(nameof(v));

    public static int Neg(int v) => -v;

    /// <summary>
    /// The uneven weights expose swapped arguments: Mix(2, 1) is 21 and Mix(1, 2) is 12. Just the
    /// first argument can make it throw.
    /// </summary>
    public static int Mix(int a, int b) => a >= 0 ? a * 10 + b : throw new ArgumentOutOfRangeException(nameof(a));

    /// <summary>
    /// Swapping the operands flips the sign, so a stub that takes its slots in the wrong order
    /// changes the result: (0, 1) with (1, 2) gives 0 * 2 - 1 * 1 = -1, the other way round gives
    /// 1.
    /// </summary>
    public static int Cross(Pair a, Pair b) => a.A * b.B - a.B * b.A;

    public static Pair Unit => new(1, 2);

    /// <summary>
    /// The 0.5f makes this a float division and keeps the divisor off zero for a default pair: (0,
    /// 0) with (1, 2) gives 2 / 0.5 = 4.
    /// </summary>
    public static float Ratio(Pair a, Pair b) => (a.A + b.B) / (a.B + 0.5f);

    /// <summary>
    /// Gives the script a double result to combine, beside the int of Cross and the float of Ratio:
    /// (4, 3) with (1, 2) gives 4 * 0.25 - 2 = -1.
    /// </summary>
    public static double Spread(Pair a, Pair b) => a.A * 0.25 - b.B;

    /// <summary>
    /// A struct call that can fail, decided by the first pair's A alone: (2, 1) with (1, 2) gives 2
    /// * 3 + 1 = 7, while a first pair of (-1, 1) throws.
    /// </summary>
    public static int Fit(Pair a, Pair b) => a.A >= 0 ? a.A * 3 + b.A : throw new ArgumentOutOfRangeException(nameof(a));

    // Getters with an effect the script sees: each read counts, and Worn fails after two.
    [ThreadStatic] private static int _ticks;
    /// <summary>
    /// Reading the count does not raise it, so a script can append it to its result as a record of
    /// how many getter runs there were.
    /// </summary>
    public static int Ticks => _ticks;
    /// <summary>
    /// The count outlives a domain, so a script that depends on it has to start here. Without the
    /// reset, a second run reading Worn on the same thread would fail at its first read.
    /// </summary>
    public static void ResetTicks() => _ticks = 0;
    /// <summary>
    /// The count goes up before the pair is built, so the first read after a reset is (1, 2) and
    /// the next (2, 2). A getter run twice, or skipped, therefore changes the script's totals.
    /// </summary>
    public static Pair Tick => new(++_ticks, 2);
    /// <summary>
    /// After a reset, two reads give (1, 1) and (2, 1). The third raises the count to 3 and throws,
    /// and later reads go on throwing until the next reset.
    /// </summary>
    public static Pair Worn => ++_ticks > 2 ? throw new InvalidOperationException("worn out") : new(_ticks, 1);

    // Host calls that run script code (the hook the script sets) before they fail.
    [ThreadStatic] public static Func<int, int>? Hook;
    /// <summary>
    /// The range test comes before the hook, so a negative argument fails without running script
    /// code. For zero and up, Hook must already be set on this thread.
    /// </summary>
    public static int Hooked(int v) => v >= 0 ? Hook!(v) : throw new ArgumentOutOfRangeException(nameof(v));
    /// <summary>
    /// Counting and testing come first, so the hook runs for the first two reads and not for the
    /// third, which throws.
    /// </summary>
    public static Pair HookedWorn => ++_ticks > 2 ? throw new InvalidOperationException("worn out") : new(Hook!(_ticks), 1);

    /// <summary>
    /// Shares its name with the overload below, so a reflection lookup has to give the parameter
    /// types to pick one of them.
    /// </summary>
    public int Peek() => Value;
    public int Peek(int add) => Value + add;
}

// Host property updates and getters on a local receiver, run through direct stubs, against the
// same script with the reflected calls: same results, same failures at the same script position.
public class HostReadTests
{
    /// <summary>
    /// Compiled by ScriptCompiler when a test first needs it, so a mistake in this text shows up at
    /// run time, and tests refer to its methods by name in strings. Methods report through their
    /// return value, with weighted sums or joined fields so that one wrong step is visible. In
    /// UpdateLoops, nine additions of 1000000000 make 9000000000, which wraps to 410065408, and the
    /// counter starting at int.MaxValue - 6 and stepping by 2 runs four rounds before it turns
    /// negative.
    /// </summary>
    private const string Source = """
        using ScriptVM.Tests;
        public class ScriptMeter : Meter { }
        public static class Reads
        {
            public static int Updates()
            {
                var m = new Meter();
                int k = 5;
                for (int i = 0; i < 10; i++)
                {
                    m.Value += 3;
                    m.Value -= k;
                    m.Value *= 1;
                    m.Value ^= i;
                }
                int sum = 0;
                for (int i = 0; i < 4; i++) sum += m.Value;
                return sum * 100 + m.Peek() + m.Peek(1000);
            }
            // A script subclass of the host type in a local of it: the stubs refuse it.
            public static int Subclass()
            {
                Meter m = new ScriptMeter();
                m.Value += 7;
                int x = m.Value;
                return x + m.Peek();
            }
            public static string NullReceiver()
            {
                Meter m = null;
                string got = "";
                try { m.Value += 1; } catch (System.NullReferenceException) { got += "update;"; }
                try { int x = m.Value; got += x; } catch (System.NullReferenceException) { got += "read;"; }
                return got;
            }
            public static string Failures()
            {
                var m = new Meter();
                m.Level += 2;
                string got = "";
                try { m.Level -= 5; } catch (System.ArgumentOutOfRangeException) { got += "setter:" + m.Value + ";"; }
                try { int x = m.Broken; got += x; } catch (System.InvalidOperationException e) { got += e.Message + ";"; }
                return got;
            }
            public static int Structs()
            {
                var m = new Meter();
                m.Value += 4;
                var s = m.Span;
                return s.A * 10 + s.B + Pair.Total(m.Span);
            }
            // A division by a local may fail between the accessors; by a constant it cannot.
            public static int Divides(int by)
            {
                var m = new Meter();
                m.Value = 60;
                m.Value /= by;
                m.Value %= 7;
                m.Value <<= by;
                return m.Value;
            }
            // Fields read straight off a host struct result, whose box is reused per slot, beside
            // copies that must keep their own values.
            public static int LentReads()
            {
                var m = new Meter();
                int sum = 0;
                var kept = m.Span;
                for (int i = 0; i < 5; i++)
                {
                    m.Value += 1;
                    sum += m.Span.A * 100 + m.Span.B;
                    var now = m.Span;
                    sum += now.B - kept.B + Pair.Total(m.Span) * 1000;
                }
                return sum + kept.A;
            }
            // Two-argument stubs with the local argument read in place: after a pushed value, and
            // with a static getter's result; a default struct local; a struct changed after a call.
            public static int PairCalls(int v)
            {
                var p = new Pair(v, v + 1);
                Pair none = default;
                int sum = 0;
                for (int i = 0; i < 3; i++)
                {
                    int k = i + v;
                    sum += Meter.Mix(i * 2, k);
                    sum += Meter.Cross(p, Meter.Unit) * 100;
                    sum += Meter.Cross(none, p) + Meter.Cross(Meter.Unit, p) * 10000;
                    p.A += 1;
                }
                return sum;
            }
            public static int PairFails(int v)
            {
                int sum = 1;
                int k = v;
                sum += Meter.Mix(v - 10, k);
                return sum;
            }
            public static int SetterFails(int by)
            {
                var m = new Meter();
                m.Level -= by;
                return m.Level;
            }
            // Direct calls with the load or `local op k` before them folded in.
            public static int Calls()
            {
                var m = new Meter();
                m.Value = 4;
                int sum = 0;
                for (int i = 0; i < 5; i++)
                {
                    sum += Meter.Check(i + 1);
                    sum += m.Peek(i * 3);
                }
                Pair p = default;
                var q = new Pair(2, 3);
                sum += Pair.Total(p) + Pair.Total(q);
                Meter none = null;
                try { sum += none.Peek(sum + 1); } catch (System.NullReferenceException) { sum += 1000; }
                return sum;
            }
            // Calls whose one number result is combined straight into a local: through one-argument
            // stubs, a getter (refused for a script subclass), a static getter feeding a pair.
            public static string Accumulates(int v)
            {
                var m = new Meter();
                m.Value = v;
                Meter sub = new ScriptMeter();
                sub.Value = 2;
                var p = new Pair(v, 3);
                Pair none = default;
                int sum = 0;
                long wide = 1;
                float f = 0;
                double d = 1;
                for (int i = 0; i < 6; i++)
                {
                    sum += Meter.Check(i & 3);
                    sum ^= Meter.Neg(i);
                    sum += m.Peek();
                    sum -= sub.Peek();
                    sum = sum * Meter.Check(1);
                    sum <<= Meter.Check(i & 1);
                    wide += Meter.Check(i);
                    f += Meter.Ratio(p, Meter.Unit);
                    f -= Meter.Ratio(none, Meter.Unit);
                    d *= Meter.Ratio(p, Meter.Unit);
                    p.A += 1;
                }
                return sum + ";" + wide + ";" + f + ";" + d;
            }
            // Counted loops whose whole body is one such statement or one property update.
            public static string Loops(int v)
            {
                var m = new Meter();
                var p = new Pair(v, 2);
                Pair none = default;
                int sum = 0;
                float f = 1;
                for (int i = 0; i < 7; i++) sum += Meter.Check(i & 3);
                for (int i = 0; i < 5; i++) sum -= Meter.Neg(i);
                for (int i = 10; i > 0; i -= 3) sum ^= Meter.Check(i);
                // The counter is the total too.
                int j;
                for (j = 0; j < 40; j++) j += Meter.Check(j & 1);
                sum += j * 1000;
                for (int i = 0; i < 4; i++) f *= Meter.Ratio(p, Meter.Unit);
                for (int i = 0; i < 4; i++) f -= Meter.Ratio(none, Meter.Unit);
                for (int i = 0; i < 6; i++) m.Value += 3;
                for (int i = 0; i < 6; i++) m.Value = m.Value * 2 + 0;
                for (int i = 0; i < 3; i++) sum += m.Peek();
                Meter sub = new ScriptMeter();
                for (int i = 0; i < 3; i++) sub.Value += 2;
                for (int i = 0; i < 3; i++) sum += sub.Peek();
                // The statement after another in the loop's body.
                int e = 0;
                for (int i = 0; i < 6; i++) { e = i + v; sum += Meter.Check(e & 3); }
                for (int i = 0; i < 3; i++) { e += 2; f += Meter.Ratio(p, Meter.Unit); }
                return sum + ";" + f + ";" + m.Value + ";" + sub.Value + ";" + e;
            }
            // Loops of one property update, run as batches of rounds: sums that wrap, an operand
            // local, the counter as the operand, every kind of operation, a descending counter and
            // one that wraps past the largest int.
            public static string UpdateLoops(int v)
            {
                var m = new Meter();
                int k = v - 1;
                for (int i = 0; i < 9; i++) m.Value += 1000000000;
                int a = m.Value;
                for (int i = 0; i < 7; i++) m.Value -= k;
                int b = m.Value;
                for (int i = 3; i < 40; i += 4) m.Value += i;
                int c = m.Value;
                m.Value = v | 1;
                for (int i = 0; i < 5; i++) m.Value *= 3;
                for (int i = 0; i < 3; i++) m.Value ^= 5;
                for (int i = 0; i < 4; i++) m.Value &= 0x7ff;
                for (int i = 0; i < 2; i++) m.Value <<= 3;
                for (int i = 0; i < 3; i++) m.Value /= 3;
                for (int i = 0; i < 4; i++) m.Value %= 1000;
                for (int i = 10; i > 0; i -= 3) m.Value -= 2;
                int j;
                for (j = int.MaxValue - 6; j > 0; j += 2) m.Value += 1;
                int none = 0;
                for (none = 0; none < k; none++) m.Value += 100;
                Meter sub = new ScriptMeter();
                for (int i = 0; i < 4; i++) sub.Value -= 3;
                Meter missing = null;
                string got = "";
                try { for (int i = 0; i < 3; i++) missing.Value += 1; } catch (System.NullReferenceException) { got = "null"; }
                return a + ";" + b + ";" + c + ";" + m.Value + ";" + j + ";" + none + ";" + sub.Value + ";" + got;
            }
            public static int UpdateBatch(int v)
            {
                var m = new Meter();
                for (int i = 0; i < 50; i++) m.Value += v;
                return m.Value;
            }
            // A failure in a later round, caught in the method: the total and the counter are as
            // the round before left them.
            public static string CaughtInLoops(int v)
            {
                int sum = 1, j = v;
                try { for (j = v; j > -5; j--) sum += Meter.Check(j - 1); } catch (System.ArgumentOutOfRangeException) { sum += 1000; }
                Meter.ResetTicks();
                var p = new Pair(v, 1);
                float f = 0;
                int i = 0;
                try { for (i = 0; i < 5; i++) f += Meter.Ratio(p, Meter.Worn); } catch (System.InvalidOperationException) { f += 0.5f; }
                return sum + ";" + j + ";" + f + ";" + i;
            }
            // Host calls that run script code in earlier rounds and fail in a later one.
            public static int HookedAccumulateFails(int v)
            {
                Meter.Hook = x => x * 3 + 1;
                int sum = 1;
                for (int j = v; j > -5; j--) sum += Meter.Hooked(j - 1);
                return sum;
            }
            public static float HookedByValueFails(int v)
            {
                Meter.Hook = x => x + v;
                Meter.ResetTicks();
                var p = new Pair(v, 1);
                float f = 0;
                for (int i = 0; i < 5; i++) f += Meter.Ratio(p, Meter.HookedWorn);
                return f;
            }
            // Static struct getters feeding a two-argument call, each read counted: into int, float
            // and double totals, in counted loops, and as a plain statement.
            public static string ByValue(int v)
            {
                Meter.ResetTicks();
                var p = new Pair(v, 3);
                Pair none = default;
                int sum = 0;
                float f = 1;
                double d = 0;
                for (int i = 0; i < 5; i++)
                {
                    sum += Meter.Cross(p, Meter.Tick);
                    f -= Meter.Ratio(p, Meter.Tick);
                    d += Meter.Spread(none, Meter.Tick);
                    p.A -= 1;
                }
                for (int i = 0; i < 4; i++) sum ^= Meter.Cross(p, Meter.Tick);
                for (int i = 0; i < 4; i++) f *= Meter.Ratio(none, Meter.Tick);
                for (int i = 0; i < 4; i++) d -= Meter.Spread(p, Meter.Unit);
                int once = Meter.Cross(p, Meter.Tick);
                float r = Meter.Ratio(p, Meter.Unit);
                return sum + ";" + f + ";" + d + ";" + once + ";" + r + ";" + Meter.Ticks;
            }
            public static float GetterByValueFails(int v)
            {
                Meter.ResetTicks();
                var p = new Pair(v, 1);
                float f = 0;
                for (int i = 0; i < 5; i++) f += Meter.Ratio(p, Meter.Worn);
                return f;
            }
            public static int PairByValueFails(int v)
            {
                var p = new Pair(v - 4, 1);
                int sum = 0;
                for (int i = 0; i < 3; i++) sum += Meter.Fit(p, Meter.Unit);
                return sum;
            }
            public static int StatementByValueFails(int v)
            {
                var p = new Pair(v - 4, 1);
                int r = Meter.Fit(p, Meter.Unit);
                return r;
            }
            // One-argument calls into a total in a counted loop, failing in a later round.
            public static int ArgAccumulateFails(int v)
            {
                int sum = 1;
                for (int j = v; j > -5; j--) sum += Meter.Check(j - 1);
                return sum;
            }
            public static int LocalAccumulateFails(int v)
            {
                int sum = 1;
                for (int j = v; j > -5; j--) sum ^= Meter.Check(j);
                return sum;
            }
            public static int AccumulateFails(int v)
            {
                int sum = 1;
                for (int i = 0; i < 3; i++) sum += Meter.Check(v - 2 - i);
                return sum;
            }
            public static int Nested(int v) => Meter.Check(Meter.Check(v - 1)) + Meter.Check(Meter.Neg(v - 3));
            public static int InnerFails(int v) => Nested(v - 3);
            public static int OuterFails(int v) => Nested(v + 3);
            public static int CheckFails(int v)
            {
                int sum = 1;
                sum += Meter.Check(v - 10);
                return sum;
            }
            public static int GetterFails()
            {
                var m = new Meter();
                int sum = 1;
                sum += m.Broken;
                return sum;
            }
        }
        """;

    /// <summary>
    /// Compiled on first use and shared by the tests as bytes. The compiler gets the path of this
    /// test assembly because the script refers to Meter and to its namespace.
    /// </summary>
    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source, "HostReadFixture", typeof(Meter).Assembly.Location));

    /// <summary>
    /// The baseline: a new domain on each call, with no stub bound, so nothing one run leaves in
    /// its domain reaches the next. Meter's own statics are host state and do carry over.
    /// </summary>
    private static ScriptDomain Plain()
    {
        var d = ScriptCompiler.Load(Assembly.Value);
        // The script class ScriptMeter derives from a host class, so the domain needs a host
        // object to stand behind each instance; this factory makes one from the script object it
        // is given.
        d.Adaptors.Register(typeof(Meter), so => new MeterAdaptor(so));
        return d;
    }

    /// <summary>
    /// Derives from Meter so that host code can treat a script subclass as one, and keeps the
    /// script object it belongs to.
    /// </summary>
    private sealed class MeterAdaptor(ScriptObject instance) : Meter, IScriptInstance
    {
        public ScriptObject? Instance { get; } = instance;
    }

    // update: Value's `+=`-like updates also get the one-call stub generated for auto-properties.
    // unary: the one-argument static calls also get stubs taking their argument in place.
    // byValue: static struct getters also return their value, and the pairs taking one take it so.
    private static ScriptDomain Direct(Action? onCall = null, bool update = false, Action? onPair = null, bool unary = false, bool byValue = false)
    {
        // Starting from Plain keeps the adaptor registration the same on both sides of a
        // comparison, so the stubs are the one difference between the domains.
        var d = Plain();
        var b = d.Bindings;
        // For instance calls, arguments start at s[a] and the result goes into the slot before
        // them, s[a - 1]. Returning false declines the call; that happens for null or for an
        // object that is not a Meter, before any slot is written.
        void Get(string name, Func<Meter, int> get) => b.Register(typeof(Meter).GetProperty(name)!.GetMethod!, (DirectStub)((self, s, a, _) =>
        {
            if (self is not Meter m) return false;
            // Counted after the type test and before the host call, so a declined receiver leaves
            // the count alone while a getter that throws still adds one.
            onCall?.Invoke();
            s[a - 1] = StubMarshal.Int(get(m));
            return true;
        }));
        // The new value is read from s[a], and no slot is written because a setter has no result.
        // An exception from Level's setter passes straight out through the stub.
        void Set(string name, Action<Meter, int> set) => b.Register(typeof(Meter).GetProperty(name)!.SetMethod!, (DirectStub)((self, s, a, _) =>
        {
            if (self is not Meter m) return false;
            onCall?.Invoke();
            set(m, (int)s[a].Bits);
            return true;
        }));
        Get(nameof(Meter.Value), m => m.Value);
        Set(nameof(Meter.Value), (m, v) => m.Value = v);
        Get(nameof(Meter.Level), m => m.Level);
        Set(nameof(Meter.Level), (m, v) => m.Level = v);
        Get(nameof(Meter.Broken), m => m.Broken);
        // Type.EmptyTypes selects the overload without parameters; a lookup by name alone would be
        // ambiguous.
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Peek), Type.EmptyTypes)!, (DirectStub)((self, s, a, _) =>
        {
            if (self is not Meter m) return false;
            onCall?.Invoke();
            s[a - 1] = StubMarshal.Int(m.Peek());
            return true;
        }));
        // The argument is read from s[a] before the result is stored one slot lower, in s[a - 1].
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Peek), [typeof(int)])!, (DirectStub)((self, s, a, _) =>
        {
            if (self is not Meter m) return false;
            onCall?.Invoke();
            s[a - 1] = StubMarshal.Int(m.Peek((int)s[a].Bits));
            return true;
        }));
        // A struct result goes through StubMarshal.Into, which takes the target slot by reference
        // together with r, where the int stubs simply assign a new slot. LentReads checks that
        // copies the script keeps hold their own values.
        b.Register(typeof(Meter).GetProperty(nameof(Meter.Span))!.GetMethod!, (DirectStub)((self, s, a, r) =>
        {
            if (self is not Meter m) return false;
            onCall?.Invoke();
            StubMarshal.Into(ref s[a - 1], r, m.Span);
            return true;
        }));
        // A static call has no receiver to test, so the stub never declines, and its result
        // replaces the first argument in s[a]. The right side is worked out first, so the argument
        // is read before it is overwritten.
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Check))!, (DirectStub)((_, s, a, _) =>
        {
            onCall?.Invoke();
            s[a] = StubMarshal.Int(Meter.Check((int)s[a].Bits));
            return true;
        }));
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Neg))!, (DirectStub)((_, s, a, _) =>
        {
            onCall?.Invoke();
            s[a] = StubMarshal.Int(Meter.Neg((int)s[a].Bits));
            return true;
        }));
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Mix))!, (DirectStub)((_, s, a, _) =>
        {
            onCall?.Invoke();
            s[a] = StubMarshal.Int(Meter.Mix((int)s[a].Bits, (int)s[a + 1].Bits));
            return true;
        }));
        // A pair stub gets its two arguments as read-only references to slots and returns the bare
        // bits of the result instead of writing a slot. Mix is bound in both forms, with onCall
        // counting the general one and onPair this one, so a test can tell them apart.
        b.RegisterPair(typeof(Meter).GetMethod(nameof(Meter.Mix))!, (in Slot x, in Slot y) =>
        {
            onPair?.Invoke();
            return StubMarshal.Int(Meter.Mix((int)x.Bits, (int)y.Bits)).Bits;
        });
        // This general form counts nothing, and the same goes for Ratio, Spread and Fit. A call
        // that misses its pair stub therefore shows up as a lower onPair count.
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Cross))!, (DirectStub)((_, s, a, _) =>
        {
            s[a] = StubMarshal.Int(Meter.Cross(StubMarshal.Val<Pair>(s[a]), StubMarshal.Val<Pair>(s[a + 1])));
            return true;
        }));
        b.RegisterPair(typeof(Meter).GetMethod(nameof(Meter.Cross))!, (in Slot x, in Slot y) =>
        {
            onPair?.Invoke();
            return StubMarshal.Int(Meter.Cross(StubMarshal.Val<Pair>(x), StubMarshal.Val<Pair>(y))).Bits;
        });
        b.Register(typeof(Meter).GetProperty(nameof(Meter.Unit))!.GetMethod!, (DirectStub)((_, s, a, r) =>
        {
            StubMarshal.Into(ref s[a], r, Meter.Unit);
            return true;
        }));
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Ratio))!, (DirectStub)((_, s, a, _) =>
        {
            s[a] = StubMarshal.Real(Meter.Ratio(StubMarshal.Val<Pair>(s[a]), StubMarshal.Val<Pair>(s[a + 1])));
            return true;
        }));
        b.RegisterPair(typeof(Meter).GetMethod(nameof(Meter.Ratio))!, (in Slot x, in Slot y) =>
        {
            onPair?.Invoke();
            return StubMarshal.Real(Meter.Ratio(StubMarshal.Val<Pair>(x), StubMarshal.Val<Pair>(y))).Bits;
        });
        // Static struct getters have no arguments, so the result goes into s[a]. `get` runs once
        // for each stub call, which keeps the tick count in step with the script's reads.
        void Getter(string name, Func<Pair> get) => b.Register(typeof(Meter).GetProperty(name)!.GetMethod!, (DirectStub)((_, s, a, r) =>
        {
            StubMarshal.Into(ref s[a], r, get());
            return true;
        }));
        // Passed as lambdas so that the property is read at each call. Handing over the value
        // would read Tick once, here, and repeat that pair ever after.
        Getter(nameof(Meter.Tick), () => Meter.Tick);
        Getter(nameof(Meter.Worn), () => Meter.Worn);
        Getter(nameof(Meter.HookedWorn), () => Meter.HookedWorn);
        // The host call runs script code through Meter.Hook while this stub is still active, and
        // s[a] is written after the hook returns. The slots must therefore stay valid across that
        // nested run.
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Hooked))!, (DirectStub)((_, s, a, _) =>
        {
            onCall?.Invoke();
            s[a] = StubMarshal.Int(Meter.Hooked((int)s[a].Bits));
            return true;
        }));
        // StubMarshal.Real takes the double here and the float of Ratio above.
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Spread))!, (DirectStub)((_, s, a, _) =>
        {
            s[a] = StubMarshal.Real(Meter.Spread(StubMarshal.Val<Pair>(s[a]), StubMarshal.Val<Pair>(s[a + 1])));
            return true;
        }));
        b.RegisterPair(typeof(Meter).GetMethod(nameof(Meter.Spread))!, (in Slot x, in Slot y) =>
        {
            onPair?.Invoke();
            return StubMarshal.Real(Meter.Spread(StubMarshal.Val<Pair>(x), StubMarshal.Val<Pair>(y))).Bits;
        });
        // Fit may throw out of this form or the pair form below, and the script must see the
        // failure at the position of its call either way; PairByValueFails and
        // StatementByValueFails check that.
        b.Register(typeof(Meter).GetMethod(nameof(Meter.Fit))!, (DirectStub)((_, s, a, _) =>
        {
            s[a] = StubMarshal.Int(Meter.Fit(StubMarshal.Val<Pair>(s[a]), StubMarshal.Val<Pair>(s[a + 1])));
            return true;
        }));
        b.RegisterPair(typeof(Meter).GetMethod(nameof(Meter.Fit))!, (in Slot x, in Slot y) =>
        {
            onPair?.Invoke();
            return StubMarshal.Int(Meter.Fit(StubMarshal.Val<Pair>(x), StubMarshal.Val<Pair>(y))).Bits;
        });
        // Adds further forms beside the ones registered above, which stay bound, so calls that
        // don't fit a by-value form still have a stub.
        if (byValue)
        {
            // The getters listed are static. Span returns a Pair too but needs a receiver, so it
            // has no place here.
            foreach (var name in new[] { nameof(Meter.Unit), nameof(Meter.Tick), nameof(Meter.Worn), nameof(Meter.HookedWorn) })
            {
                var getter = typeof(Meter).GetProperty(name)!.GetMethod!;
                // The delegate is made directly on the getter, with no wrapper and so no counting
                // callback. Runs of Tick, Worn and HookedWorn still show in Meter's own count.
                b.RegisterValue(getter, getter.CreateDelegate<ValueStub<Pair>>());
            }
            // The first argument still comes from a slot, but the second arrives as a plain Pair
            // and needs no unpacking. onPair counts this form like the two-slot one, so the
            // expected totals are the same with byValue on or off.
            b.RegisterStructPair(typeof(Meter).GetMethod(nameof(Meter.Cross))!, (in Slot x, Pair y) =>
            {
                onPair?.Invoke();
                return StubMarshal.Int(Meter.Cross(StubMarshal.Val<Pair>(x), y)).Bits;
            });
            b.RegisterStructPair(typeof(Meter).GetMethod(nameof(Meter.Ratio))!, (in Slot x, Pair y) =>
            {
                onPair?.Invoke();
                return StubMarshal.Real(Meter.Ratio(StubMarshal.Val<Pair>(x), y)).Bits;
            });
            b.RegisterStructPair(typeof(Meter).GetMethod(nameof(Meter.Spread))!, (in Slot x, Pair y) =>
            {
                onPair?.Invoke();
                return StubMarshal.Real(Meter.Spread(StubMarshal.Val<Pair>(x), y)).Bits;
            });
            b.RegisterStructPair(typeof(Meter).GetMethod(nameof(Meter.Fit))!, (in Slot x, Pair y) =>
            {
                onPair?.Invoke();
                return StubMarshal.Int(Meter.Fit(StubMarshal.Val<Pair>(x), y)).Bits;
            });
        }
        // These report to onPair, not to onCall as the general one-argument stubs do. Turning
        // unary on therefore raises the same counter the pair stubs use.
        if (unary)
        {
            b.RegisterUnary(typeof(Meter).GetMethod(nameof(Meter.Check))!, (in Slot x) =>
            {
                onPair?.Invoke();
                return StubMarshal.Int(Meter.Check((int)x.Bits)).Bits;
            });
            b.RegisterUnary(typeof(Meter).GetMethod(nameof(Meter.Neg))!, (in Slot x) =>
            {
                onPair?.Invoke();
                return StubMarshal.Int(Meter.Neg((int)x.Bits)).Bits;
            });
            // Here too the hook runs inside the stub. The argument is copied to an int before
            // Hooked starts, so script code run by the hook cannot change it.
            b.RegisterUnary(typeof(Meter).GetMethod(nameof(Meter.Hooked))!, (in Slot x) =>
            {
                onPair?.Invoke();
                return StubMarshal.Int(Meter.Hooked((int)x.Bits)).Bits;
            });
        }
        // Registered under the getter, although one call stands for a get and a set. Level has no
        // such stub: its setter can throw, so its updates go through the separate accessors.
        if (update)
            b.RegisterUpdate(typeof(Meter).GetProperty(nameof(Meter.Value))!.GetMethod!, (PropertyUpdate)((self, op, y, n) =>
            {
                // Declining has to come before the count and before any change to Value, since the
                // update is then carried out another way and must not be applied twice.
                if (self is not Meter m) return false;
                onCall?.Invoke();
                // Value is read once and set once however many rounds the call covers.
                // UpdateBatch(3) adds 3 in each of 50 rounds, and two of these calls bring Value
                // from 0 to 150.
                m.Value = (int)StubMarshal.Combine(op, m.Value, y, n);
                return true;
            }));
        // Bound in each direct domain and left out of the counts, so Structs, LentReads and Calls
        // can use it without adding to the totals.
        b.Register(typeof(Pair).GetMethod(nameof(Pair.Total))!, (DirectStub)((_, s, a, _) => { s[a] = StubMarshal.Int(Pair.Total(StubMarshal.Val<Pair>(s[a]))); return true; }));
        return d;
    }

    /// <summary>
    /// Each method is compared as a whole through its return value. NullReceiver, for one, must
    /// give "update;read;", and Subclass 7 + 7 = 14, whether or not the update stub is bound.
    /// </summary>
    [Theory]
    [InlineData("Updates", false)]
    [InlineData("Updates", true)]
    [InlineData("Subclass", false)]
    [InlineData("Subclass", true)]
    [InlineData("NullReceiver", false)]
    [InlineData("NullReceiver", true)]
    [InlineData("Failures", false)]
    [InlineData("Structs", false)]
    [InlineData("Structs", true)]
    [InlineData("Calls", false)]
    [InlineData("LentReads", false)]
    public void Direct_reads_and_updates_give_what_reflection_gives(string method, bool update)
    {
        int calls = 0;
        var direct = Direct(() => calls++, update);
        Assert.Equal(Plain().Invoke("Reads", method, null), direct.Invoke("Reads", method, null));
        // Run twice: the second run takes the translated code's settled paths.
        Assert.Equal(Plain().Invoke("Reads", method, null), direct.Invoke("Reads", method, null));
        // Guards against a false pass: were the stubs ignored, both sides would take the same path
        // and agree. The two methods left out use receivers the stubs decline, and a declined call
        // is not counted.
        if (method != "Subclass" && method != "NullReceiver") Assert.True(calls > 0);
    }

    /// <summary>
    /// For v = 0 the three rounds of PairCalls add 9900, 21 + 100 - 10000 and 42 + 300 - 30000,
    /// which makes -29637. The factors 100 and 10000 keep the two orders of Cross apart in that
    /// sum.
    /// </summary>
    [Fact]
    public void Two_argument_calls_read_their_local_in_place_and_give_what_reflection_gives()
    {
        foreach (bool byValue in new[] { false, true })
        {
            int pairs = 0;
            var direct = Direct(onPair: () => pairs++, byValue: byValue);
            for (int v = -2; v <= 2; v++)
            {
                Assert.Equal(Plain().Invoke("Reads", "PairCalls", null, v), direct.Invoke("Reads", "PairCalls", null, v));
                Assert.Equal(Plain().Invoke("Reads", "PairCalls", null, v), direct.Invoke("Reads", "PairCalls", null, v));
            }
            // A lower bound: it shows that pair stubs ran in this mode and leaves open how many of
            // the calls took them.
            Assert.True(pairs > 0);
        }
    }

    /// <summary>
    /// ByValue ends its string with Meter.Ticks. That must be 24: 15 reads in the first loop, 4 in
    /// each of two later loops and 1 in the statement, while reads of Unit don't count. An extra or
    /// a missing getter run fails the comparison.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Struct_getters_feeding_a_pair_run_each_time_and_give_what_reflection_gives(bool byValue)
    {
        // Only the direct domain adds to this, as Plain has no stubs. One run makes 15 + 12 + 2 =
        // 29 pair calls, and three values run twice make 174.
        int pairs = 0;
        var direct = Direct(onPair: () => pairs++, byValue: byValue);
        foreach (int v in new[] { 0, 4, -3 })
        {
            Assert.Equal(Plain().Invoke("Reads", "ByValue", null, v), direct.Invoke("Reads", "ByValue", null, v));
            Assert.Equal(Plain().Invoke("Reads", "ByValue", null, v), direct.Invoke("Reads", "ByValue", null, v));
        }
        // Every one of these calls goes through its pair stub, none through the general call.
        Assert.Equal(3 * 2 * (5 * 3 + 4 * 3 + 1 + 1), pairs);
    }

    /// <summary>
    /// Nested accepts v from 1 to 3: at 0 the inner Check gets -1, and at 4 the second Check gets
    /// Neg(1) = -1. For v = 2 it gives Check(2) + Check(1) = 6. InnerFails and OuterFails step
    /// outside this range on purpose.
    /// </summary>
    [Fact]
    public void Nested_direct_calls_give_what_reflection_gives()
    {
        var direct = Direct();
        for (int v = 1; v <= 3; v++)
            Assert.Equal(Plain().Invoke("Reads", "Nested", null, v), direct.Invoke("Reads", "Nested", null, v));
        var unary = Direct(unary: true);
        for (int v = 1; v <= 3; v++)
            Assert.Equal(Plain().Invoke("Reads", "Nested", null, v), unary.Invoke("Reads", "Nested", null, v));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void Loops_of_one_host_statement_give_what_reflection_gives(bool unary, bool update, bool byValue)
    {
        // One domain serves all the values and methods, so later runs use code that has already
        // run, and nothing may leak from one method into the next.
        var direct = Direct(unary: unary, update: update, byValue: byValue);
        // The value decides when CaughtInLoops fails. For 5, five rounds add 20 before Check(-1)
        // throws, so sum is 1 + 20 + 1000 = 1021 and j is 0; the second loop keeps two rounds of 4
        // and adds 0.5, giving 8.5 with i at 2. For 0 and -3 the first loop already fails in its
        // first round.
        foreach (int v in new[] { 0, 5, -3 })
            foreach (var method in new[] { "Loops", "UpdateLoops", "CaughtInLoops" })
            {
                Assert.Equal(Plain().Invoke("Reads", method, null, v), direct.Invoke("Reads", method, null, v));
                Assert.Equal(Plain().Invoke("Reads", method, null, v), direct.Invoke("Reads", method, null, v));
            }
    }

    [Fact]
    public void A_loop_of_one_update_takes_one_call_for_its_first_round_and_one_for_the_rest()
    {
        int calls = 0;
        var d = Direct(() => calls++, update: true);
        foreach (int v in new[] { 3, -7 })
        {
            // A run to settle the code, whose calls are dropped by the reset on the next line so
            // that only the second run is measured.
            d.Invoke("Reads", "UpdateBatch", null, v);
            calls = 0;
            Assert.Equal(Plain().Invoke("Reads", "UpdateBatch", null, v), d.Invoke("Reads", "UpdateBatch", null, v));
            // The first round, the other 49 and the read of the result.
            Assert.Equal(3, calls);
        }
        // The counter is reused for a new domain without the update stub, so it has to go back to
        // zero first. This domain's first run is the one counted.
        calls = 0;
        Direct(() => calls++).Invoke("Reads", "UpdateBatch", null, 3);
        // Without the update stub every round is a get and a set.
        Assert.Equal(2 * 50 + 1, calls);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Results_combined_into_a_local_give_what_reflection_gives(bool unary, bool byValue)
    {
        // Counts pair stubs and, when unary is on, one-argument stubs as well. The general stubs
        // add nothing, as no onCall is given.
        int stubs = 0;
        var direct = Direct(onPair: () => stubs++, unary: unary, byValue: byValue);
        foreach (int v in new[] { 0, 3, -4 })
        {
            Assert.Equal(Plain().Invoke("Reads", "Accumulates", null, v), direct.Invoke("Reads", "Accumulates", null, v));
            Assert.Equal(Plain().Invoke("Reads", "Accumulates", null, v), direct.Invoke("Reads", "Accumulates", null, v));
            // Despite the method's name nothing fails for these arguments: v + 10 is 10, 13 or 6,
            // so Check gets 4 at the least apart from the steps down to 2. For 10 the result is 1
            // + 16 + 14 + 12 = 43.
            Assert.Equal(Plain().Invoke("Reads", "AccumulateFails", null, v + 10), direct.Invoke("Reads", "AccumulateFails", null, v + 10));
        }
        // The ratios always go through the pair stub (three a round, six rounds, six runs); the
        // one-argument calls on locals through theirs when bound.
        if (unary) Assert.True(stubs > 6 * 6 * 3);
        else Assert.Equal(6 * 6 * 3, stubs);
    }

    [Fact]
    public void Updates_run_through_the_stubs()
    {
        // Counts from the very first run, so the stubs must be in use from the start: 80 + 4 + 2 =
        // 86 calls, with any call that bypassed them missing from the total.
        int calls = 0;
        var d = Direct(() => calls++);
        d.Invoke("Reads", "Updates", null);
        // Four updates of a get and a set each, ten times; four reads; the two Peeks.
        Assert.Equal(4 * 2 * 10 + 4 + 2, calls);
    }

    [Fact]
    public void An_update_stub_does_the_get_and_the_set_in_one_call()
    {
        // Plain's run on the left side of the comparison does not add to the count, so the total
        // below, 56, belongs to the single direct run.
        int calls = 0;
        var d = Direct(() => calls++, update: true);
        Assert.Equal(Plain().Invoke("Reads", "Updates", null), d.Invoke("Reads", "Updates", null));
        // Three updates in one call each, ten times; `*= 1`, which leaves no operation to fold,
        // still a get and a set; four reads; the two Peeks.
        Assert.Equal((3 + 2) * 10 + 4 + 2, calls);
    }

    /// <summary>
    /// For 4 the steps are 60 / 4 = 15, 15 % 7 = 1 and 1 &lt;&lt; 4 = 16. For -3 they are -20, then
    /// -6, as the remainder keeps the sign, then a shift by -3 &amp; 31 = 29, which leaves
    /// 1073741824.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-3)]
    public void Updates_by_a_local_divisor_give_what_reflection_gives(int by)
    {
        foreach (bool update in new[] { false, true })
            Assert.Equal(Plain().Invoke("Reads", "Divides", null, by), Direct(update: update).Invoke("Reads", "Divides", null, by));
    }

    /// <summary>
    /// With a divisor of 0 the getter has produced 60 but no new value exists to set, so the
    /// failure belongs to neither accessor. The script position must still be that of the reflected
    /// run.
    /// </summary>
    [Fact]
    public void A_division_by_zero_between_the_accessors_fails_where_reflection_fails()
    {
        var plain = Assert.Throws<ScriptException>(() => Plain().Invoke("Reads", "Divides", null, 0));
        var direct = Assert.Throws<ScriptException>(() => Direct(update: true).Invoke("Reads", "Divides", null, 0));
        // The host exception arrives wrapped in a ScriptException, so its type is checked on
        // InnerException.
        Assert.IsType<DivideByZeroException>(direct.InnerException);
        Assert.Equal(plain.ScriptStackTrace, direct.ScriptStackTrace);
    }

    /// <summary>
    /// Many of these fail after good rounds, so work already done must not shift the reported
    /// position. With 3, AccumulateFails breaks in round three, ArgAccumulateFails in round four,
    /// when j is 0, and LocalAccumulateFails in round five, when j is -1.
    /// </summary>
    [Theory]
    [InlineData("SetterFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("GetterFails", typeof(InvalidOperationException))]
    [InlineData("CheckFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("InnerFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("OuterFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("PairFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("AccumulateFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("ArgAccumulateFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("LocalAccumulateFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("GetterByValueFails", typeof(InvalidOperationException))]
    [InlineData("PairByValueFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("StatementByValueFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("HookedAccumulateFails", typeof(ArgumentOutOfRangeException))]
    [InlineData("HookedByValueFails", typeof(InvalidOperationException))]
    public void Host_failures_carry_the_script_stack_of_the_reflected_call(string method, Type failure)
    {
        // GetterFails takes no parameter and gets an empty list; the methods named here take one
        // int. A new case with a parameter has to be added to this pattern too, or it is invoked
        // without its argument.
        object[] args = method is "SetterFails" or "CheckFails" or "InnerFails" or "OuterFails" or "PairFails" or "AccumulateFails"
            or "ArgAccumulateFails" or "LocalAccumulateFails" or "GetterByValueFails" or "PairByValueFails" or "StatementByValueFails"
            or "HookedAccumulateFails" or "HookedByValueFails" ? [3] : [];
        var plain = Assert.Throws<ScriptException>(() => Plain().Invoke("Reads", method, null, args));
        // A new direct domain is built for each mode, so every failure here happens on that
        // domain's first run.
        foreach (var (unary, byValue) in new[] { (false, false), (true, false), (false, true) })
        {
            var direct = Assert.Throws<ScriptException>(() => Direct(unary: unary, byValue: byValue).Invoke("Reads", method, null, args));
            Assert.IsType(failure, direct.InnerException);
            // Checked before the comparison so that two equal traces lacking the method's own
            // frame could not pass. The equality after it then covers the IL offsets and the other
            // frames.
            Assert.Contains("Reads::" + method + " IL_", direct.ScriptStackTrace);
            Assert.Equal(plain.ScriptStackTrace, direct.ScriptStackTrace);
        }
    }
}
