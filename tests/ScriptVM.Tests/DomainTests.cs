/*
 * Exercises ScriptDomain as a host would: finding types and methods, creating objects, invoking
 * with boxed values, redirecting native calls and reading failures. Source is compiled once, and
 * tests take a new domain from NewDomain, so statics and redirections do not leak between them.
 * The failure tests invoke a method that throws at a known depth, split ScriptStackTrace into
 * frames with the innermost first, and compare these with IL offsets that Mono.Cecil reads from
 * the same bytes. The last tests cover stack overflow and threads.
 */
namespace ScriptVM.Tests;

// The domain API hosts use: lookup, invocation with boxed values, object creation, type facts,
// and what a host sees when script code fails.
public class DomainTests
{
    /// <summary>
    /// Some tests find instructions in these bodies by opcode name and expect exactly one match:
    /// Fail must keep one call and one throw, Split one div, and ThroughElement one callvirt and
    /// one ldelem.ref. Adding another call to such a body breaks its test.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections;
        namespace Host
        {
            public class A
            {
                public int X = 5;
                public A() { X = 6; }
                public A(int x) { X = x; }
                public int M(int x) => 1;
                public int M(string s) => 2;
                public virtual int V() => X;
                public string Describe(long l, bool b, double d) => $"{X}:{l}:{b}:{d}";
            }
            public sealed class Pile<T>
            {
                private T[] _items = new T[1];
                public int Count { get; private set; }
                public void Push(T item)
                {
                    if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
                    _items[Count++] = item;
                }
                public T Pop() => _items[--Count];
            }
            public class B : A
            {
                public int M(int a, int b) => 3;
                public override int V() => X * 100;
            }
            public class Steps : IEnumerator
            {
                private int _i;
                object IEnumerator.Current => _i;
                bool IEnumerator.MoveNext() => ++_i < 3;
                void IEnumerator.Reset() => _i = 0;
            }
            public abstract class Check { public abstract int Run(int v); }
            public sealed class Strict : Check { public override int Run(int v) => v < 0 ? throw new ArgumentException("negative") : v; }
            public sealed class Loose : Check { public override int Run(int v) => v; }
            public abstract class Gauge { public int Level = 3; public abstract int Read(); }
            public sealed class Steady : Gauge { public override int Read() => Level; }
            public sealed class Strained : Gauge { public override int Read() => Level < 0 ? throw new ArgumentException("negative") : Level; }
            public static class Calls
            {
                public static int Counter;
                public static int UsesMax(int a, int b) => Math.Max(a, b) + 1;
                public static int EmptyOf() => Array.Empty<A>().Length + Array.Empty<int>().Length;
                public static int Next() => ++Counter;
                public static long Add(int a, long b, bool negate) => negate ? -(a + b) : a + b;
                public static int Forever(int n) => Forever(n + 1) + 1;
                public static int Recurse(int n) => n == 0 ? 0 : Recurse(n - 1) + 1;
                public static int Fail(int depth) => depth == 0 ? throw new InvalidOperationException("bad state") : Fail(depth - 1);
                public static long Split(int bad, int n) => n < 2 ? n : Split(bad, n - 1) + Split(bad, n - 2) + 10 / (n - bad);
                public static int Outer(int v) => 1 + Middle(v);
                public static int Drain(int n)
                {
                    var pile = new Pile<int>();
                    for (int i = 0; i < n; i++) pile.Push(i);
                    int sum = 0;
                    for (int i = 0; i < 3; i++) sum += pile.Pop();
                    return sum;
                }
                private static int Middle(int v) => Checked(v) * 2;
                private static int Checked(int v) => v < 0 ? throw new ArgumentException("negative") : v;
                public static int ThroughVirtual(int v) => 1 + (v < -5 ? new Loose() : (Check)new Strict()).Run(v);
                public static int ThroughElement(int v, int at)
                {
                    Gauge[] gauges = at == 9 ? null : new Gauge[] { new Steady(), new Strained { Level = v }, null };
                    int sum = 0;
                    for (int i = at; i < at + 2; i++) sum += gauges[i % 4].Read();
                    return sum;
                }
                public static int Rethrown(int v)
                {
                    try { return Checked(v); }
                    catch (ArgumentException) { throw; }
                }
                public static int CaughtThenThrown(int v)
                {
                    int seen = 0;
                    for (int i = 0; i < 3; i++)
                    {
                        try { Checked(-1); }
                        catch (ArgumentException) { seen++; }
                    }
                    return seen + Checked(v);
                }
                public static int Guarded()
                {
                    try { return Forever(0); }
                    catch (Exception e) { return e.GetType().Name.Length; }
                }
                // A wide frame: the slots run out long before the frame limit.
                public static long Wide(int n)
                {
                    long a = n, b = a + 1, c = b + 1, d = c + 1, e = d + 1, f = e + 1, g = f + 1, h = g + 1;
                    long i = a * b, j = c * d, k = e * f, l = g * h, m = i + j, o = k + l, p = m + o, q = p + a;
                    return Wide(n + 1) + (a + (b + (c + (d + (e + (f + (g + (h + (i + (j + (k + (l + (m + (o + (p + q)))))))))))))));
                }
                // A few locals: still the quick frame push, and the slots run out before the frame limit.
                public static long Narrow(int n)
                {
                    long a = n, b = a + 1, c = b * 3, d = c - a, e = d ^ b, f = e + c, g = f * d;
                    return a + (b + (c + (d + (e + (f + (g + Narrow(n + 1))))))) + (g ^ f ^ e);
                }
                public static int WideGuarded()
                {
                    try { return (int)Wide(0); }
                    catch (Exception e) when (e.Message.Contains("overflow")) { return e.GetType().Name.Length; }
                }
            }
            public class Once
            {
                public static int Runs;
                static Once() { Runs++; for (int i = 0; i < 100000; i++) Runs += 0; }
                public static int Get() => Runs;
            }
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source));

    /// <summary>
    /// A new domain over the same bytes, with statics and redirections of its own.
    /// </summary>
    private static ScriptDomain NewDomain() => ScriptCompiler.Load(Assembly.Value);

    [Fact]
    public void Lookup_by_name_and_count_searches_bases_and_takes_the_first_overload()
    {
        var d = NewDomain();
        // B declares just M(int, int) and V; the rest comes from A.
        var b = d.GetType("Host.B")!;
        Assert.Equal("Host.A", d.FindMethod(b, "M", 1)!.DeclaringType.FullName);
        // With one parameter two overloads on A match. The first declared, M(int), returns 1,
        // while M(string) would return 2.
        Assert.Equal(1, d.Invoke(d.FindMethod(b, "M", 1)!, d.CreateInstance(b), 7));
        Assert.Equal("Host.B", d.FindMethod(b, "M", 2)!.DeclaringType.FullName);
        // Without a count, V is found, which B declares with no parameters, but Describe is not,
        // which A declares with three.
        Assert.Null(d.FindMethod(b, "Describe"));
        Assert.NotNull(d.FindMethod(b, "V"));
        // An unknown name gives null rather than an exception.
        Assert.Null(d.FindMethod(b, "Nope", 0));
    }

    [Fact]
    public void Explicit_interface_methods_keep_their_metadata_names()
    {
        var d = NewDomain();
        var steps = d.GetType("Host.Steps")!;
        // An explicit implementation is named after its interface in metadata, and a property is
        // reached through its get_ accessor.
        var move = d.FindMethod(steps, "System.Collections.IEnumerator.MoveNext")!;
        var current = d.FindMethod(steps, "System.Collections.IEnumerator.get_Current", 0)!;
        var o = d.CreateInstance(steps);
        // MoveNext raises _i from 0 to 1, which is below 3, so it returns true and Current then
        // reads 1.
        Assert.Equal(true, d.Invoke(move, o));
        Assert.Equal(1, d.Invoke(current, o));
    }

    [Fact]
    public void Instances_are_created_with_or_without_constructors()
    {
        var d = NewDomain();
        var a = d.GetType("Host.A")!;
        var v = d.FindMethod(a, "V", 0)!;
        // The field initializer sets X to 5 and the constructor body then sets it to 6.
        Assert.Equal(6, d.Invoke(v, d.CreateInstance(a)));
        Assert.Equal(9, d.Invoke(v, d.CreateInstance(a, 9)));
        // Neither the constructor nor the field initializer runs, so X is 0 and not 5.
        Assert.Equal(0, d.Invoke(v, d.CreateUninitialized(a)));
        // B declares no constructor; its default one runs A's, so X is 6, and B's override of V
        // multiplies it by 100.
        Assert.Equal(600, d.Invoke(v, d.CreateInstance(d.GetType("Host.B")!)));
    }

    [Fact]
    public void Numbers_and_booleans_cross_boxed()
    {
        var d = NewDomain();
        // The arguments go in as a boxed int, long and bool, and the result comes back as a boxed
        // long: -(5 + 7) = -12.
        Assert.Equal(-12L, d.Invoke("Host.Calls", "Add", null, 5, 7L, true));
        var a = d.GetType("Host.A")!;
        // The bool has to arrive as a real bool; passed on as a number it would print as 1 and not
        // True.
        Assert.Equal("3:4:True:2.5", d.Invoke(d.FindMethod(a, "Describe", 3)!, d.CreateInstance(a, 3), 4L, true, 2.5));
    }

    [Fact]
    public void Type_facts_name_base_chain_and_origin()
    {
        var d = NewDomain();
        var b = d.GetType("Host.B")!;
        // The chain starts at the type itself and ends in the native System.Object, the one entry
        // that is not a script type.
        Assert.Equal(["Host.B", "Host.A", "System.Object"], b.BaseChain().Select(t => t.FullName));
        Assert.Equal([true, true, false], b.BaseChain().Select(t => t.IsScript));
        Assert.True(ScriptDomain.IsScriptObject(d.CreateInstance(b)));
        Assert.False(ScriptDomain.IsScriptObject("text"));
        Assert.Null(d.GetType("Host.Missing"));
    }

    [Fact]
    public void Redirected_calls_read_arguments_from_the_stack_and_push_their_result()
    {
        var d = NewDomain();
        d.RegisterRedirection(typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)])!, (interp, stack, sp, call, isNew) =>
        {
            // Arguments were pushed in order, so the last one is on top: b is at sp - 1 and a at
            // sp - 2.
            int b = stack[sp - 1].I4, a = stack[sp - 2].I4;
            // The result takes the place of the first argument. Two values leave and one is added,
            // hence the returned top of sp - 1. For 3 and 4 this gives 3004, to which UsesMax adds
            // 1.
            stack[sp - 2] = Slot.FromInt(a * 1000 + b);
            return sp - 1;
        });
        var seen = new List<string>();
        // Registered on the open definition, so one handler serves Empty<A> and Empty<int>; the
        // call tells it which type argument is in use.
        d.RegisterRedirection(typeof(Array).GetMethod(nameof(Array.Empty))!, (interp, stack, sp, call, isNew) =>
        {
            seen.Add(call.GenericArguments[0].FullName + "/" + call.GenericArguments[0].IsScript);
            // There are no arguments to remove, so the result goes to sp and the top rises by one.
            // Arrays of length 2 make EmptyOf return 4, where the real Empty would give 0.
            stack[sp] = Slot.FromRef(new object[2]);
            return sp + 1;
        });
        Assert.Equal(3005, d.Invoke("Host.Calls", "UsesMax", null, 3, 4));
        Assert.Equal(4, d.Invoke("Host.Calls", "EmptyOf", null));
        Assert.Equal(["Host.A/True", "System.Int32/False"], seen);
    }

    /// <summary>
    /// Math.Max has many overloads, so the parameter types are needed to pick this one.
    /// </summary>
    private static readonly System.Reflection.MethodInfo IntMax = typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)])!;

    /// <summary>
    /// Builds a redirection for a call with two arguments that ignores both and leaves a fixed
    /// value in their place. UsesMax adds 1, so Pushing(40) shows up as 41.
    /// </summary>
    private static Redirection Pushing(int value) => (interp, stack, sp, call, isNew) =>
    {
        stack[sp - 2] = Slot.FromInt(value);
        return sp - 1;
    };

    [Fact]
    public void Lazy_redirections_fill_once_when_a_call_site_first_asks_about_their_type()
    {
        var d = NewDomain();
        int mathFills = 0, gcFills = 0;
        d.RegisterRedirections(typeof(Math), r =>
        {
            mathFills++;
            r.RegisterRedirection(IntMax, Pushing(40));
        });
        d.RegisterRedirections(typeof(GC), _ => gcFills++);
        Assert.Equal(41, d.Invoke("Host.Calls", "UsesMax", null, 3, 4));
        // A second run with other arguments shows that the redirection stays in force without a
        // second fill.
        Assert.Equal(41, d.Invoke("Host.Calls", "UsesMax", null, 5, 6));
        // No script method here calls GC, so its filler has not run yet.
        Assert.Equal((1, 0), (mathFills, gcFills));
        // Runs the fillers still waiting; Math's count must stay 1.
        d.FillRedirections();
        Assert.Equal((1, 1), (mathFills, gcFills));
    }

    [Fact]
    public void A_redirection_registered_later_replaces_a_lazy_one_for_the_same_method()
    {
        var d = NewDomain();
        // The lazy filler runs at the first call, after the direct registration below has been
        // made. It must not overwrite that one, so the result is 70 + 1.
        d.RegisterRedirections(typeof(Math), r => r.RegisterRedirection(IntMax, Pushing(40)));
        d.RegisterRedirection(IntMax, Pushing(70));
        Assert.Equal(71, d.Invoke("Host.Calls", "UsesMax", null, 3, 4));
    }

    [Fact]
    public void A_lazy_filler_may_register_members_of_its_own_type_only()
    {
        var d = new ScriptDomain();
        // The built-in fillers keep to their types.
        d.FillRedirections();
        // Breaks the rule on purpose: a filler for Math registers a member of Array. The error
        // appears when the filler runs, not when it is registered.
        d.RegisterRedirections(typeof(Math), r => r.RegisterRedirection(typeof(Array).GetMethod(nameof(Array.Empty))!, Pushing(1)));
        var e = Assert.Throws<InvalidOperationException>(d.FillRedirections);
        Assert.Contains("System.Array::Empty", e.Message);
    }

    [Fact]
    public void Domains_have_their_own_statics()
    {
        var one = NewDomain();
        var two = NewDomain();
        one.Invoke("Host.Calls", "Next", null);
        // The second call in one domain gives 2, while the first call in the other still gives 1.
        Assert.Equal(2, one.Invoke("Host.Calls", "Next", null));
        Assert.Equal(1, two.Invoke("Host.Calls", "Next", null));
    }

    [Fact]
    public void Escaping_failure_keeps_the_original_and_carries_the_script_stack()
    {
        var d = NewDomain();
        // Fail(2) calls Fail(1), which calls Fail(0), which throws: three frames.
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "Fail", null, 2));
        // The host catches a ScriptException; the exception the script threw is kept inside it
        // with its type and message.
        var inner = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("bad state", inner.Message);
        Assert.Contains("Host.Calls::Fail IL_", e.Message);
        var lines = e.ScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        // Both callers stopped at the recursive call (its argument computed in the same step).
        Assert.Equal(lines[1], lines[2]);
        // The innermost frame stands at the throw and the callers at the call, so their offsets
        // differ.
        Assert.NotEqual(lines[0], lines[1]);
    }

    // Frames pushed by a method's call of itself still name the call as their position.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(60)]
    public void A_failure_under_calls_of_the_method_itself_names_every_frame_at_its_call(int depth)
    {
        var d = NewDomain();
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "Fail", null, depth));
        var frames = e.ScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        // Reads the same bytes the domain runs, so the IL offsets can be compared directly.
        using var module = Mono.Cecil.ModuleDefinition.ReadModule(new MemoryStream(Assembly.Value));
        var il = module.GetType("Host.Calls").Methods.Single(m => m.Name == "Fail").Body.Instructions;
        var call = il.Single(i => i.OpCode.Name == "call").Offset;
        var thrown = il.Single(i => i.OpCode.Name == "throw").Offset;
        // Depth 0 throws at once with one frame, and each level of recursion adds one more, so 60
        // gives 61.
        Assert.Equal(depth + 1, frames.Length);
        // Offsets are written as four hex digits.
        Assert.Equal($"at Host.Calls::Fail IL_{thrown:x4}", frames[0]);
        Assert.All(frames.Skip(1), f => Assert.Equal($"at Host.Calls::Fail IL_{call:x4}", f));
    }

    // Frames a self call pushes past the callee's base case (its first test not run again) fail
    // at their own position and name their callers at the call that made them.
    [Fact]
    public void A_failure_in_frames_past_a_base_case_names_each_frame_at_its_call()
    {
        var d = NewDomain();
        // With bad = 0 no divisor is zero. From n = 2 up the values are 6, 10, 18 and 30; for
        // instance Split(5) = 18 + 10 + 10 / 5.
        Assert.Equal(30L, d.Invoke("Host.Calls", "Split", null, 0, 5));
        // With bad = 3 the divisor n - bad becomes 0 when n is 3. Split(2) before it divides by -1
        // and returns normally.
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "Split", null, 3, 5));
        Assert.IsType<DivideByZeroException>(e.InnerException);
        var frames = e.ScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        using var module = Mono.Cecil.ModuleDefinition.ReadModule(new MemoryStream(Assembly.Value));
        var il = module.GetType("Host.Calls").Methods.Single(m => m.Name == "Split").Body.Instructions;
        // Split calls itself twice. The first call in the IL is Split(n - 1), the one that both
        // waiting callers are in.
        var firstCall = il.First(i => i.OpCode.Name == "call").Offset;
        var div = il.Single(i => i.OpCode.Name == "div").Offset;
        // Split(5) -> Split(4) -> Split(3), which fails after both of its own calls returned.
        Assert.Equal(["at Host.Calls::Split IL_" + div.ToString("x4"), "at Host.Calls::Split IL_" + firstCall.ToString("x4"), "at Host.Calls::Split IL_" + firstCall.ToString("x4")], frames);
    }

    [Fact]
    public void Rethrown_failure_keeps_the_stack_of_its_throw_and_a_dropped_one_none()
    {
        var d = NewDomain();
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "Rethrown", null, -1));
        var frames = e.ScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        // The rethrow must not replace the place of the throw: Checked stays the innermost frame
        // and Rethrown is the outermost.
        Assert.StartsWith("at Host.Calls::Checked IL_", frames[0]);
        Assert.StartsWith("at Host.Calls::Rethrown IL_", frames[^1]);
        // Failures the script caught and dropped leave nothing on later ones.
        var later = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "CaughtThenThrown", null, -2));
        // The exception's own Data must be empty, so no stack record of the interpreter is left on
        // it for the host to see.
        Assert.Empty(Assert.IsType<ArgumentException>(later.InnerException).Data);
        Assert.StartsWith("at Host.Calls::Checked IL_", later.ScriptStackTrace.Trim());
        // Checked(0) returns 0, so the result is the three caught failures.
        Assert.Equal(3, d.Invoke("Host.Calls", "CaughtThenThrown", null, 0));
    }

    [Fact]
    public void Script_stack_names_small_methods_run_in_their_callers_frame()
    {
        var d = NewDomain();
        // 1 + 3 * 2 = 7. The succeeding run comes first, so the failure below happens in code that
        // has already run once.
        Assert.Equal(7, d.Invoke("Host.Calls", "Outer", null, 3));
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "Outer", null, -1));
        Assert.IsType<ArgumentException>(e.InnerException);
        var frames = e.ScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        // Middle and Checked are small enough to be run without frames of their own, but the trace
        // must still name all three methods.
        Assert.Equal(3, frames.Length);
        Assert.StartsWith("at Host.Calls::Checked IL_", frames[0]);
        Assert.StartsWith("at Host.Calls::Middle IL_", frames[1]);
        Assert.StartsWith("at Host.Calls::Outer IL_", frames[2]);
    }

    [Fact]
    public void Script_stack_names_a_small_generic_method_run_from_its_call_in_one_step()
    {
        var d = NewDomain();
        // Pushes 0 to 4 and pops 4, 3 and 2, which add up to 9.
        Assert.Equal(9, d.Invoke("Host.Calls", "Drain", null, 5));
        // With two items the third Pop lowers Count to -1 and reads _items[-1], which is out of
        // range.
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "Drain", null, 2));
        Assert.IsType<IndexOutOfRangeException>(e.InnerException);
        var frames = e.ScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        Assert.Equal(2, frames.Length);
        // The frame names the closed generic type, with its type argument in brackets.
        Assert.StartsWith("at Host.Pile`1[System.Int32]::Pop IL_", frames[0]);
        Assert.StartsWith("at Host.Calls::Drain IL_", frames[1]);
    }

    [Fact]
    public void Script_stack_names_a_virtual_target_run_in_its_callers_frame()
    {
        var d = NewDomain();
        // 3 goes to Strict, giving 1 + 3; -7 is below -5 and goes to Loose, giving 1 - 7. The same
        // call site thus meets two target types before the failure.
        Assert.Equal(4, d.Invoke("Host.Calls", "ThroughVirtual", null, 3));
        Assert.Equal(-6, d.Invoke("Host.Calls", "ThroughVirtual", null, -7));
        // -1 is negative but not below -5, so it reaches Strict, which throws.
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "ThroughVirtual", null, -1));
        Assert.IsType<ArgumentException>(e.InnerException);
        var frames = e.ScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        Assert.Equal(2, frames.Length);
        Assert.StartsWith("at Host.Strict::Run IL_", frames[0]);
        Assert.StartsWith("at Host.Calls::ThroughVirtual IL_", frames[1]);
    }

    // arr[i % n].M() runs as one step: each failure still names the instruction that fails (the
    // element load for the array, the call for a null element, the target for its own throw).
    [Theory]
    [InlineData(-1, 1, typeof(ArgumentException), "callvirt")]
    [InlineData(3, 9, typeof(NullReferenceException), "ldelem.ref")]
    [InlineData(3, 1, typeof(NullReferenceException), "callvirt")]
    [InlineData(3, 3, typeof(IndexOutOfRangeException), "ldelem.ref")]
    public void Failures_of_a_virtual_call_on_an_element_name_the_failing_instruction(int v, int at, Type failure, string failing)
    {
        var d = NewDomain();
        // Starting at 0, Steady reads 3 and Strained reads v = 3, so the call site has worked once
        // before it is made to fail.
        Assert.Equal(3 + 3, d.Invoke("Host.Calls", "ThroughElement", null, 3, 0));
        // The cases differ in where the step breaks. -1 at 1 throws inside Strained, 9 makes the
        // array null, 3 at 1 reads Strained and then meets the null element at index 2, and 3 at 3
        // asks for index 3 of an array of three.
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "ThroughElement", null, v, at));
        Assert.IsType(failure, e.InnerException);
        var frames = e.ScriptStackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        using var module = Mono.Cecil.ModuleDefinition.ReadModule(new MemoryStream(Assembly.Value));
        var il = module.GetType("Host.Calls").Methods.Single(m => m.Name == "ThroughElement").Body.Instructions;
        var offset = il.Single(i => i.OpCode.Name == failing).Offset;
        // ThroughElement is the outermost frame, so its position is in the last line whether or
        // not the target has a frame above it.
        Assert.Equal($"at Host.Calls::ThroughElement IL_{offset:x4}", frames[^1]);
        // The ArgumentException comes from inside Strained.Read, which adds a frame; the other
        // failures happen in ThroughElement itself.
        Assert.Equal(failure == typeof(ArgumentException) ? 2 : 1, frames.Length);
    }

    [Fact]
    public void Deep_recursion_does_not_use_the_native_stack_and_overflow_is_catchable()
    {
        var d = NewDomain();
        // Depth this great must succeed, so script frames cannot each take a native call.
        Assert.Equal(15000, d.Invoke("Host.Calls", "Recurse", null, 15000));
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "Forever", null, 0));
        Assert.IsType<ScriptStackOverflowException>(e.InnerException);
        // Guarded returns the length of the caught exception's type name, which shows that a
        // script catch block received the overflow.
        Assert.Equal("ScriptStackOverflowException".Length, d.Invoke("Host.Calls", "Guarded", null));
        // A small call after each overflow shows that the domain is still usable and its stack was
        // unwound.
        Assert.Equal(3, d.Invoke("Host.Calls", "Recurse", null, 3));
        Assert.IsType<ScriptStackOverflowException>(Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "Wide", null, 0)).InnerException);
        // Here the script catches through an exception filter, which reads the message and needs
        // the word overflow in it.
        Assert.Equal("ScriptStackOverflowException".Length, d.Invoke("Host.Calls", "WideGuarded", null));
        Assert.Equal(3, d.Invoke("Host.Calls", "Recurse", null, 3));
        var narrow = Assert.Throws<ScriptException>(() => d.Invoke("Host.Calls", "Narrow", null, 0));
        Assert.IsType<ScriptStackOverflowException>(narrow.InnerException);
        Assert.Contains("Narrow", narrow.InnerException!.Message);
        // The message must not quote the frame limit, because in Narrow the slots run out before
        // that many frames are reached.
        Assert.DoesNotContain($"({Interpreter.MaxFrames} frames)", narrow.InnerException.Message);
        Assert.Equal(3, d.Invoke("Host.Calls", "Recurse", null, 3));
    }

    [Fact]
    public void Threads_run_script_at_once_and_static_constructors_run_once()
    {
        var d = NewDomain();
        // Each thread writes to its own element, so no lock is needed.
        var results = new int[8];
        // Holds all threads until the last one is ready, so that their first uses of Once fall
        // together. The loop in its static constructor makes that overlap longer.
        using var start = new Barrier(results.Length);
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Get adds 1 if the static constructor ran once, and would add 2 if it ran twice. The
            // depths differ by thread, so mixed-up stacks would show: thread 0 expects 2001 and
            // thread 7 expects 2071.
            results[i] = (int)d.Invoke("Host.Once", "Get", null)! + (int)d.Invoke("Host.Calls", "Recurse", null, 200 + i)! * 10;
        })).ToList();
        threads.ForEach(t => t.Start());
        // The results are read after every thread has ended.
        threads.ForEach(t => t.Join());
        Assert.Equal(Enumerable.Range(0, results.Length).Select(i => 1 + (200 + i) * 10), results);
    }
}
