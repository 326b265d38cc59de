/*
 * Checks how script objects that implement interfaces cross into native code. A script compiled
 * once hands its iterators and a Countdown to NativeRunner, which meets either the adaptor
 * registered for their interfaces or, with none registered, an InterfaceProxy. Tests that read
 * Made or Seen must call Domain first, since it loads a fresh ScriptDomain, registers the adaptors
 * and resets both per-thread values.
 */
using System.Collections;

namespace ScriptVM.Tests;

public interface IPinged
{
    int Ping();
}

// The adaptor object of a script iterator: forwards the enumerator members under their plain or
// explicit names and hands a yielded script object on as its own adaptor object.
public sealed class EnumeratorAdaptor : IEnumerator<object?>, IScriptInstance
{
    [ThreadStatic] public static int Made;

    public EnumeratorAdaptor(ScriptObject instance)
    {
        Instance = instance;
        Made++;
    }

    public ScriptObject? Instance { get; }

    /// <summary>
    /// An element with a native base is handed on as that base, so the runner can step a nested
    /// script iterator. For anything else get_Current is invoked a second time, so the script
    /// getter has to give the same answer when read twice.
    /// </summary>
    public object? Current => Call("get_Current") is ScriptObject { NativeBase: { } native } ? native : Call("get_Current");

    public bool MoveNext() => (bool)Call(nameof(MoveNext))!;

    public void Reset() => Call(nameof(Reset));

    public void Dispose() => Call(nameof(Dispose));

    /// <summary>
    /// Tries the plain name first, then the qualified names that explicit implementations of
    /// IEnumerator and IDisposable carry. With no match the result is null: Countdown has no
    /// Dispose, so disposing its adaptor does nothing, whereas a missing MoveNext would throw when
    /// null is unboxed to bool.
    /// </summary>
    private object? Call(string name)
    {
        var t = Instance!.Type;
        var m = t.FindMethod(name, 0) ?? t.FindMethod("System.Collections.IEnumerator." + name) ?? t.FindMethod("System.IDisposable." + name);
        return m == null ? null : t.Domain.Invoke(m, Instance);
    }
}

public sealed class PingedAdaptor(ScriptObject instance) : IPinged, IScriptInstance
{
    public ScriptObject? Instance { get; } = instance;

    public int Ping() => (int)Instance!.Type.Domain.Invoke(Instance.Type.FindMethod(nameof(Ping), 0)!, Instance)!;
}

// A tiny task runner: steps an enumerator and every enumerator it yields, depth first.
public static class NativeRunner
{
    /// <summary>
    /// Starts as null on each thread, which is why Run creates the list on demand.
    /// </summary>
    [ThreadStatic] public static List<string>? Seen;

    /// <summary>
    /// The enumerator on top of the stack is the one that advances, so a yielded one finishes
    /// before its parent resumes. For Outer, 1 is logged, Inner is pushed and logs 2, Countdown is
    /// pushed and logs 1 and 0 because left drops before Current is read, both are popped, and
    /// Outer logs 3, giving "1 2 1 0 3".
    /// </summary>
    public static string Run(IEnumerator e)
    {
        var log = new List<string>();
        var stack = new Stack<IEnumerator>([e]);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            (Seen ??= []).Add(top is InterfaceProxy ? nameof(InterfaceProxy) : top.GetType().Name);
            if (!top.MoveNext()) stack.Pop();
            else if (top.Current is IEnumerator nested) stack.Push(nested);
            else log.Add(top.Current?.ToString() ?? "null");
        }
        return string.Join(" ", log);
    }

    public static string RunMade(Func<IEnumerator> make) => Run(make());

    public static IEnumerator Echo(IEnumerator e) => e;

    public static int PingOf(IPinged p) => p.Ping();
}

public class InterfaceAdaptorTests
{
    private const string Source = """
        using System;
        using System.Collections;
        using ScriptVM.Tests;
        public class Pinger : IPinged, IDisposable { public int Ping() => 7; public void Dispose() { } }
        public class OnlyDisposable : IDisposable { public void Dispose() { } }
        public class Plain { }
        public struct Walker : IEnumerator { public object Current => null; public bool MoveNext() => false; public void Reset() { } }
        public class Countdown : IEnumerator
        {
            private int left = 2;
            public object Current => left;
            public bool MoveNext() => left-- > 0;
            public void Reset() { left = 2; }
        }
        public static class Run
        {
            public static IEnumerator Outer() { yield return 1; yield return Inner(); yield return 3; }
            private static IEnumerator Inner() { yield return 2; yield return new Countdown(); }
            public static string Step() => NativeRunner.Run(Outer());
            public static string Made() => NativeRunner.RunMade(() => Outer());
            public static string RoundTrip()
            {
                var c = new Countdown();
                var back = NativeRunner.Echo(c);
                return (back == (object)c) + " " + (back is Countdown) + " " + ((Countdown)back).MoveNext() + " " + NativeRunner.Run(c);
            }
            public static int Ping() => NativeRunner.PingOf(new Pinger());
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source, "InterfaceAdaptorFixture", typeof(IPinged).Assembly.Location));

    private static readonly Type[] Iterator = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    private static ScriptDomain Domain(bool withAdaptors)
    {
        var d = ScriptCompiler.Load(Assembly.Value);
        if (withAdaptors)
        {
            d.Adaptors.Register(Iterator, so => new EnumeratorAdaptor(so));
            d.Adaptors.Register(typeof(IPinged), so => new PingedAdaptor(so));
        }
        EnumeratorAdaptor.Made = 0;
        NativeRunner.Seen = [];
        return d;
    }

    /// <summary>
    /// Three script objects cross in a run, Outer, Inner and Countdown, so the two runs make 3 * 2
    /// = 6 adaptors, or none when proxies are used.
    /// </summary>
    [Theory]
    [InlineData(true, "EnumeratorAdaptor", 3)]
    [InlineData(false, "InterfaceProxy", 0)]
    public void Nested_script_iterators_reach_a_native_runner_as_enumerators(bool withAdaptors, string kind, int made)
    {
        var d = Domain(withAdaptors);

        Assert.Equal("1 2 1 0 3", d.Invoke("Run", "Step", null));
        Assert.Equal("1 2 1 0 3", d.Invoke("Run", "Made", null));

        Assert.All(NativeRunner.Seen!, k => Assert.StartsWith(kind, k, StringComparison.Ordinal));
        // One adaptor object per script iterator, made with it, however often it crosses.
        Assert.Equal(made * 2, EnumeratorAdaptor.Made);
    }

    /// <summary>
    /// In RoundTrip, MoveNext on the returned object takes left from 2 to 1, and the native run of
    /// c then gets one more step, with Current 0. The trailing 0 shows that both references share
    /// one state.
    /// </summary>
    [Fact]
    public void An_adapted_script_object_crosses_as_its_adaptor_and_comes_back_as_itself()
    {
        var d = Domain(withAdaptors: true);
        Assert.Equal("True True True 0", d.Invoke("Run", "RoundTrip", null));
        Assert.Equal(7, d.Invoke("Run", "Ping", null));
    }

    [Theory]
    [InlineData("Pinger", typeof(PingedAdaptor))] // implements all of the ping set, only part of the iterator set
    [InlineData("OnlyDisposable", typeof(EnumeratorAdaptor))] // the first set it implements any of
    [InlineData("Countdown", typeof(EnumeratorAdaptor))]
    [InlineData("Plain", null)]
    [InlineData("Walker", null)] // structs are copied, never adapted
    public void The_interfaces_a_class_implements_pick_its_adaptor(string type, Type? adaptor)
    {
        var d = Domain(withAdaptors: true);
        var so = d.CreateUninitialized(d.GetType(type)!);
        Assert.Equal(adaptor, so.NativeBase?.GetType());
        // Where no adaptor is expected NativeBase is null and the fallback compares so with
        // itself, so this line tells something only for the adapted types.
        Assert.Same(so, ((IScriptInstance?)so.NativeBase)?.Instance ?? so);
    }

    [Fact]
    public void An_interface_adaptor_must_name_interfaces()
    {
        var d = new ScriptDomain();
        Assert.Throws<ArgumentException>(() => d.Adaptors.Register([typeof(IDisposable), typeof(object)], so => so));
    }
}
