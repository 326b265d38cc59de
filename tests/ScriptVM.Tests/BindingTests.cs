/*
 * Checks that a native member bound to a hand-written stub behaves for script code as it does when
 * the interpreter reaches it by reflection. Source is compiled once, and the tests load its bytes
 * into fresh domains: a plain one with no stubs, and one set up by Bound (stubs that return a
 * Slot) or BoundDirect (stubs that write into the slot array and return a bool). Tests compare the
 * two results and read a call counter to prove that the stubs ran. Further tests cover lazy
 * filling, the adapter between the two stub shapes, box identity and refused generics. Domains
 * that create the script class Sub need GaugeAdaptor registered first.
 */
namespace ScriptVM.Tests;

// Natives the binding fixture script calls; the stubs below stand in for generated ones.
public class Gauge
{
    /// <summary>
    /// Counts constructor runs across the whole process, adaptors included, so a test that checks
    /// it must set it to zero first.
    /// </summary>
    public static int Made;
    public int Level;
    public Gauge(int level) { Level = level; Made++; }
    public int Raise(int by) => Level += by;
    public virtual string Name() => "gauge";
    public static string Join(string a, int b) => a + b;
}

/// <summary>
/// A mutable struct, so a call made on a copy shows up as a wrong total. One Bump on a zeroed Pair
/// gives A = 1, B = 10 and Sum 11; two give Sum 22.
/// </summary>
public struct Pair
{
    public int A;
    public int B;
    public void Bump() { A++; B += 10; }
    public readonly int Sum => A + B;
    public Pair(int a, int b) { A = a; B = b; }
    /// <summary>
    /// B is twice A, so Total(Make(a)) is 3 * a, which the sums in the script rely on.
    /// </summary>
    public static Pair Make(int a) => new() { A = a, B = a * 2 };
    /// <summary>
    /// Throws before any Pair exists, which lets a test see what a failing stub leaves behind in
    /// the script's local.
    /// </summary>
    public static Pair Checked(int a) => a >= 0 ? Make(a) : throw new ArgumentOutOfRangeException(nameof(a));
    public static int Total(Pair p) => p.A + p.B;
}

// A native holder of any object: a boxed script struct put in it comes back as the same box.
public class Shelf
{
    /// <summary>
    /// Typed as object, so a struct stored here is boxed once and later reads hand out that same
    /// box.
    /// </summary>
    public object? Item { get; set; }
}

public class BindingTests
{
    /// <summary>
    /// The results are built so that a lost write or a shared copy changes a digit. Calls: the
    /// level goes 3, 7, 8, 10, plus the length of "x1", gives 12. Shelved: the box is bumped twice
    /// to 2 and the copy goes on to 3, giving 2 * 10 + 3 = 23.
    /// </summary>
    private const string Source = """
        using ScriptVM.Tests;
        public class Sub : Gauge
        {
            public Sub() : base(1) { }
            public override string Name() => "sub+" + base.Name();
        }
        public interface IBump { void Bump(); int Get(); }
        public struct Counter : IBump
        {
            public int N;
            public void Bump() => N++;
            public int Get() => N;
        }
        public static class Run
        {
            public static int Shelved()
            {
                var shelf = new Shelf();
                shelf.Item = new Counter();
                ((IBump)shelf.Item).Bump();
                ((IBump)shelf.Item).Bump();
                var copy = (Counter)shelf.Item;
                copy.Bump();
                return ((IBump)shelf.Item).Get() * 10 + copy.Get();
            }
            public static int Calls()
            {
                var g = new Gauge(3);
                g.Raise(4);
                g.Level += 1;
                return g.Raise(2) + Gauge.Join("x", 1).Length;
            }
            public static int Struct()
            {
                var p = new Pair();
                p.Bump();
                p.Bump();
                var arr = new Pair[1];
                arr[0].Bump();
                return p.Sum * 1000 + arr[0].Sum + arr[0].A * 100;
            }
            public static string Base() => new Sub().Name();
            public static int SubRaise() => new Sub().Raise(5);
            public static int Results() => ResultsOver(4);
            public static int ResultsOver(int n)
            {
                int sum = 0;
                for (int i = 0; i < n; i++)
                {
                    sum += Pair.Total(Pair.Make(i));
                    var t = Pair.Make(i);
                    sum += Pair.Total(t) - 3 * i;
                    var u = new Pair(i, 1);
                    sum += Pair.Total(u) - i - 1;
                }
                var made = new Pair(1, 2);
                var kept = made;
                made = new Pair(9, 9);
                sum += (Pair.Total(kept) - 3) + (Pair.Total(made) - 18);
                // A stub that fails leaves the local it was to store into as it was.
                var safe = Pair.Make(7);
                try { safe = Pair.Checked(-1); }
                catch (System.ArgumentException) { sum += Pair.Total(safe) - 21; }
                var q = Pair.Make(3);
                var keep = q;
                q = Pair.Make(4);
                var cells = new Pair[2];
                cells[1] = Pair.Make(5);
                cells[0] = Pair.Make(6);
                return sum * 10000 + keep.A * 1000 + q.A * 100 + cells[1].A * 10 + cells[0].A;
            }
        }
        """;

    /// <summary>
    /// Compiled on first use and shared, since the tests read the bytes without changing them. The
    /// test assembly is passed as a reference so that the script can name Gauge, Pair and Shelf.
    /// </summary>
    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source, "BindingFixture", typeof(Gauge).Assembly.Location));

    /// <summary>
    /// A class rather than a plain int, so the stub lambdas and the test that receives it in a
    /// tuple see one and the same counter.
    /// </summary>
    private sealed class Counts
    {
        public int Calls;
    }

    /// <summary>
    /// Registers stubs that return their result as a Slot. Arguments start at s[a], the second one
    /// is at s[a + 1], and the receiver comes apart as self. Each stub counts itself before doing
    /// its work, so the counter tells stubbed calls from reflected ones.
    /// </summary>
    private static (ScriptDomain, Counts) Bound()
    {
        var d = ScriptCompiler.Load(Assembly.Value);
        d.Adaptors.Register(typeof(Gauge), so => new GaugeAdaptor(so));
        var c = new Counts();
        var b = d.Bindings;
        b.Register(typeof(Gauge).GetConstructor([typeof(int)])!, (_, s, a) => { c.Calls++; return StubMarshal.Ret(new Gauge((int)s[a].Bits)); });
        b.Register(typeof(Gauge).GetMethod(nameof(Gauge.Raise))!, (self, s, a) => { c.Calls++; return StubMarshal.Int(((Gauge)self!).Raise((int)s[a].Bits)); });
        b.Register(typeof(Gauge).GetMethod(nameof(Gauge.Name))!, (self, _, _) => { c.Calls++; return StubMarshal.Ret(((Gauge)self!).Name()); });
        b.Register(typeof(Gauge).GetMethod(nameof(Gauge.Join))!, (_, s, a) => { c.Calls++; return StubMarshal.Ret(Gauge.Join(StubMarshal.Obj<string>(s[a]), (int)s[a + 1].Bits)); });
        // A field takes a getter and a setter, counted separately, so `g.Level += 1` in the script
        // adds two. The setter's parameter types are written out because a lambda must state them
        // to take an `in` parameter.
        b.Register(typeof(Gauge).GetField(nameof(Gauge.Level))!, o => { c.Calls++; return StubMarshal.Int(((Gauge)o!).Level); }, (object? o, in Slot v) => { c.Calls++; ((Gauge)o!).Level = (int)v.Bits; });
        // Bump has to change the struct inside the box that self refers to; run on an unboxed
        // copy, its change would be lost and Struct would give another number. A void member
        // returns the default Slot.
        b.Register(typeof(Pair).GetMethod(nameof(Pair.Bump))!, (self, _, _) => { c.Calls++; StubMarshal.Self<Pair>(self).Bump(); return default; });
        b.Register(typeof(Pair).GetProperty(nameof(Pair.Sum))!.GetMethod!, (self, _, _) => { c.Calls++; return StubMarshal.Int(StubMarshal.Self<Pair>(self).Sum); });
        return (d, c);
    }

    // The same members through direct stubs (the shape generated bindings use).
    private static (ScriptDomain, Counts) BoundDirect()
    {
        var d = ScriptCompiler.Load(Assembly.Value);
        d.Adaptors.Register(typeof(Gauge), so => new GaugeAdaptor(so));
        var c = new Counts();
        var b = d.Bindings;
        // A direct stub puts its result into the slots itself and returns true. Static methods and
        // constructors write to s[a], over their first argument; instance members write to s[a -
        // 1], one slot below it.
        b.Register(typeof(Gauge).GetConstructor([typeof(int)])!, (DirectStub)((_, s, a, _) => { c.Calls++; s[a] = StubMarshal.Ret(new Gauge((int)s[a].Bits)); return true; }));
        b.Register(typeof(Gauge).GetMethod(nameof(Gauge.Raise))!, (DirectStub)((self, s, a, _) =>
        {
            // Returning false declines the call. The check comes before the counter and before any
            // write, so a declined call leaves no trace.
            if (self is not Gauge g) return false;
            c.Calls++;
            s[a - 1] = StubMarshal.Int(g.Raise((int)s[a].Bits));
            return true;
        }));
        b.Register(typeof(Pair).GetMethod(nameof(Pair.Bump))!, (DirectStub)((self, _, _, _) =>
        {
            if (self is not Pair) return false;
            c.Calls++;
            StubMarshal.Self<Pair>(self).Bump();
            return true;
        }));
        b.Register(typeof(Pair).GetProperty(nameof(Pair.Sum))!.GetMethod!, (DirectStub)((self, s, a, _) =>
        {
            if (self is not Pair) return false;
            c.Calls++;
            s[a - 1] = StubMarshal.Int(StubMarshal.Self<Pair>(self).Sum);
            return true;
        }));
        // s[a] is both the first argument and the place of the result. C# evaluates the new Pair
        // before Into is entered, so both arguments are read before the slot is written.
        b.Register(typeof(Pair).GetConstructor([typeof(int), typeof(int)])!, (DirectStub)((_, s, a, r) => { c.Calls++; StubMarshal.Into(ref s[a], r, new Pair((int)s[a].Bits, (int)s[a + 1].Bits)); return true; }));
        // When Checked throws, Into is not reached and s[a] is left alone. The script's `safe`
        // therefore still holds Make(7), whose total 21 cancels the 21 subtracted in the catch
        // block.
        b.Register(typeof(Pair).GetMethod(nameof(Pair.Checked))!, (DirectStub)((_, s, a, r) => { c.Calls++; StubMarshal.Into(ref s[a], r, Pair.Checked((int)s[a].Bits)); return true; }));
        b.Register(typeof(Pair).GetMethod(nameof(Pair.Make))!, (DirectStub)((_, s, a, r) => { c.Calls++; StubMarshal.Into(ref s[a], r, Pair.Make((int)s[a].Bits)); return true; }));
        b.Register(typeof(Pair).GetMethod(nameof(Pair.Total))!, (DirectStub)((_, s, a, _) => { c.Calls++; s[a] = StubMarshal.Int(Pair.Total(StubMarshal.Val<Pair>(s[a]))); return true; }));
        return (d, c);
    }

    /// <summary>
    /// The flag says whether a stub is expected to run at all. Base expects none, as its only
    /// native calls are base calls from a script class; SubRaise expects one, because the adaptor
    /// behind a Sub is itself a Gauge and passes the stub's type check.
    /// </summary>
    [Theory]
    [InlineData("Calls", true)]
    [InlineData("Struct", true)]
    [InlineData("Base", false)]
    [InlineData("SubRaise", true)]
    [InlineData("Results", true)]
    public void Direct_stubs_give_what_reflection_gives(string method, bool stubbed)
    {
        // The plain domain gets the adaptor too, because Base and SubRaise create a Sub, which
        // derives from a native class.
        var plain = ScriptCompiler.Load(Assembly.Value);
        plain.Adaptors.Register(typeof(Gauge), so => new GaugeAdaptor(so));
        var (bound, counts) = BoundDirect();
        Assert.Equal(plain.Invoke("Run", method, null), bound.Invoke("Run", method, null));
        // Without this check the comparison above would also pass if the stubs were ignored and
        // both domains used reflection.
        Assert.Equal(stubbed, counts.Calls > 0);
    }

    [Fact]
    public void Struct_results_of_direct_stubs_are_built_in_reused_boxes()
    {
        var (d, _) = BoundDirect();
        // In the loop each i adds 3 * i, the other terms cancelling out: 3 * (0 + 1 + 2 + 3) = 18.
        // The checks after the loop add 0. The last digits are the A values of keep 3, q 4,
        // cells[1] 5 and cells[0] 6, so a box shared between two of these would show as a repeated
        // digit.
        Assert.Equal(18 * 10000 + 3456, d.Invoke("Run", "Results", null));
        // The method is looked up outside the measured part, so the cost of the lookup is not
        // counted.
        var method = d.GetType("Run")!.FindMethod("ResultsOver", 1)!;
        long Allocated(int n)
        {
            // The first run pays for whatever is set up once; the second run, with the same n, is
            // the one measured.
            d.Invoke(method, null, n);
            // The counter belongs to the current thread, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.Invoke(method, null, n);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Results passed on and results stored into a local reuse boxes: a longer loop costs nothing more.
        Assert.Equal(Allocated(1), Allocated(200));
    }

    [Theory]
    [InlineData("Calls", true)]
    [InlineData("Struct", true)]
    [InlineData("Base", false)]
    public void Stubs_give_what_reflection_gives(string method, bool stubbed)
    {
        var plain = ScriptCompiler.Load(Assembly.Value);
        plain.Adaptors.Register(typeof(Gauge), so => new GaugeAdaptor(so));
        // Bound has no stubs for Pair's constructor or static methods, so the cases here are those
        // whose stubbed members it covers, plus Base, which must bypass its stub for Name.
        var (bound, counts) = Bound();
        Assert.Equal(plain.Invoke("Run", method, null), bound.Invoke("Run", method, null));
        Assert.Equal(stubbed, counts.Calls > 0);
    }

    [Fact]
    public void Every_bound_member_goes_through_its_stub()
    {
        var (d, c) = Bound();
        // Other tests create Gauges as well, so the static count is cleared before it is checked.
        Gauge.Made = 0;
        Assert.Equal(12, d.Invoke("Run", "Calls", null));
        // new, Raise, Level get and set, Raise, Join
        Assert.Equal(6, c.Calls);
        // One construction shows that the stub replaced the reflected constructor call rather than
        // running beside it.
        Assert.Equal(1, Gauge.Made);
        // Cleared so that the next count covers Struct alone.
        c.Calls = 0;
        // Bump twice on a local and once through an array element, then Sum twice
        Assert.Equal(22 * 1000 + 11 + 100, d.Invoke("Run", "Struct", null));
        Assert.Equal(5, c.Calls);
    }

    /// <summary>
    /// Had the getter or setter copied the struct, both Bumps would be lost: the shelf would read 0
    /// and the copy 1, giving 1 instead of 23.
    /// </summary>
    [Fact]
    public void A_boxed_script_struct_a_stub_returns_is_the_box_the_native_holds()
    {
        var plain = ScriptCompiler.Load(Assembly.Value);
        // No adaptor is needed here, since Shelved creates no script object with a native base
        // class.
        var d = ScriptCompiler.Load(Assembly.Value);
        int calls = 0;
        var item = typeof(Shelf).GetProperty(nameof(Shelf.Item))!;
        d.Bindings.Register(item.GetMethod!, (self, _, _) => { calls++; return StubMarshal.Ret(((Shelf)self!).Item); });
        // The setter must store the very object found in the slot, because the script later
        // changes the struct through that box.
        d.Bindings.Register(item.SetMethod!, (self, s, a) => { calls++; ((Shelf)self!).Item = StubMarshal.Obj<object>(s[a]); return default; });
        // Natively: two calls through the box change it, the unboxed copy is changed apart.
        Assert.Equal(23, plain.Invoke("Run", "Shelved", null));
        Assert.Equal(23, d.Invoke("Run", "Shelved", null));
        Assert.True(calls > 0);
    }

    /// <summary>
    /// Name and the constructor do have stubs in this domain, yet neither may serve a base call.
    /// The Name stub makes a virtual call, which on an adaptor lands in its override again, and the
    /// constructor stub would create a second Gauge instead of setting up the present one.
    /// </summary>
    [Fact]
    public void A_script_base_call_keeps_the_reflected_path()
    {
        var (d, c) = Bound();
        Assert.Equal("sub+gauge", d.Invoke("Run", "Base", null));
        // the base constructor on `this` and base.Name() are not stubbed calls
        Assert.Equal(0, c.Calls);
    }

    [Fact]
    public void A_lazy_type_is_filled_once_when_a_call_site_first_needs_it()
    {
        var d = ScriptCompiler.Load(Assembly.Value);
        int pairFills = 0, gaugeFills = 0;
        // The filler is handed a registry and runs when a call site first needs the type, not when
        // it is registered.
        d.Bindings.RegisterLazy(typeof(Pair), r =>
        {
            pairFills++;
            r.Register(typeof(Pair).GetMethod(nameof(Pair.Bump))!, (self, _, _) => { StubMarshal.Self<Pair>(self).Bump(); return default; });
        });
        // Struct touches no Gauge, so this count must stay 0 until everything is filled.
        d.Bindings.RegisterLazy(typeof(Gauge), _ => gaugeFills++);
        Assert.Equal(22111, d.Invoke("Run", "Struct", null));
        Assert.Equal(22111, d.Invoke("Run", "Struct", null));
        Assert.Equal((1, 0), (pairFills, gaugeFills));
        // Bump is the one method registered. Sum has no stub and goes by reflection, and the
        // result is still 22111.
        Assert.Equal(1, d.Bindings.MethodCount);
        // Runs the fillers still waiting. Pair's has already run and must not run again, so its
        // count stays 1.
        d.Bindings.FillAll();
        Assert.Equal((1, 1, 0), (pairFills, gaugeFills, d.Bindings.PendingTypeCount));
    }

    [Fact]
    public void A_type_bound_by_name_is_filled_once_when_a_call_site_first_needs_it()
    {
        var d = ScriptCompiler.Load(Assembly.Value);
        int pairFills = 0, secondFills = 0, gaugeFills = 0;
        // The key is the type's full name, so the filler can be registered without the type being
        // touched until it is needed.
        d.Bindings.RegisterLazy(typeof(Pair).FullName!, r =>
        {
            pairFills++;
            r.Register(typeof(Pair).GetMethod(nameof(Pair.Bump))!, (self, _, _) => { StubMarshal.Self<Pair>(self).Bump(); return default; });
        });
        // Another filler under the same name runs with it.
        d.Bindings.RegisterLazy(typeof(Pair).FullName!, _ => secondFills++);
        d.Bindings.RegisterLazy(typeof(Gauge).FullName!, _ => gaugeFills++);
        // Three fillers but two names: pending entries are counted by type.
        Assert.Equal(2, d.Bindings.PendingTypeCount);
        Assert.Equal(22111, d.Invoke("Run", "Struct", null));
        Assert.Equal(22111, d.Invoke("Run", "Struct", null));
        Assert.Equal((1, 1, 0), (pairFills, secondFills, gaugeFills));
        Assert.Equal(1, d.Bindings.MethodCount);
        d.Bindings.FillAll();
        Assert.Equal((1, 1, 1, 0), (pairFills, secondFills, gaugeFills, d.Bindings.PendingTypeCount));
    }

    [Fact]
    public void A_direct_stub_serves_slot_returning_callers_too()
    {
        // No script is loaded; the stub is called straight from the test through the registry.
        var d = new ScriptDomain();
        var raise = typeof(Gauge).GetMethod(nameof(Gauge.Raise))!;
        d.Bindings.Register(raise, (DirectStub)((self, s, a, _) =>
        {
            if (self is not Gauge g) return false;
            s[a - 1] = StubMarshal.Int(g.Raise((int)s[a].Bits));
            return true;
        }));
        // Asking for the slot-returning shape of a member that has a direct stub gives a wrapper
        // around that stub.
        var plain = d.Bindings.For(raise)!;
        var slots = new Slot[4];
        // The argument sits at index 2, which leaves slot 1 below it for the direct stub to write
        // its result to.
        slots[2] = StubMarshal.Int(5);
        Assert.Equal(7, plain(new Gauge(2), slots, 2).Bits);
        // A direct stub that declines has no result to return, so the wrapper turns its false into
        // an InvalidCastException.
        Assert.Throws<InvalidCastException>(() => plain("not a gauge", slots, 2));
        Assert.NotNull(d.Bindings.DirectFor(raise));
        // A slot-returning stub registered later replaces both shapes.
        d.Bindings.Register(raise, (_, _, _) => StubMarshal.Int(1));
        // The old direct stub must be gone, or callers that prefer the direct shape would still
        // run it.
        Assert.Null(d.Bindings.DirectFor(raise));
    }

    [Fact]
    public void Generic_definitions_are_refused()
    {
        // Empty is registered first as an open definition, which is refused, and then as
        // Empty<int>, which is accepted. The final count of 1 shows that the refused attempt left
        // no entry.
        var d = new ScriptDomain();
        var m = typeof(Enumerable).GetMethod(nameof(Enumerable.Empty))!;
        Assert.Throws<ArgumentException>(() => d.Bindings.Register(m, (_, _, _) => default));
        d.Bindings.Register(m.MakeGenericMethod(typeof(int)), (_, _, _) => default);
        Assert.Equal(1, d.Bindings.MethodCount);
    }

    /// <summary>
    /// The native object behind a script Sub. It is a real Gauge, so native code and stubs can use
    /// it like any other.
    /// </summary>
    private sealed class GaugeAdaptor(ScriptObject instance) : Gauge(0), IScriptInstance, IBaseCallTarget
    {
        public ScriptObject? Instance { get; } = instance;
        /// <summary>
        /// While this is true, Name must run the native body. Otherwise base.Name() in the script
        /// would reach the override below, find the script's Name again and recurse without end.
        /// </summary>
        public bool InBaseCall { get; set; }

        public override string Name()
        {
            // A null method, either during a base call or because the script class has no Name of
            // its own, falls through to the native one.
            var m = InBaseCall ? null : Instance!.Type.FindMethod(nameof(Name), 0);
            return m == null ? base.Name() : (string)Instance!.Type.Domain.Invoke(m, Instance)!;
        }
    }
}
