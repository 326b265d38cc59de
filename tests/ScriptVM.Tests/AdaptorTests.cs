namespace ScriptVM.Tests;

// A native class scripts derive from, with the adaptor shape the host layer builds on: one
// native counterpart per script object, native virtuals forwarded to script overrides, and a
// script base call reaching the native implementation.
public class Counted
{
    [ThreadStatic] public static int Constructed;

    // A type initializer beside the parameterless constructor: the script's base constructor call
    // must resolve to the instance constructor, never to this.
    public static readonly string Kind;

    static Counted() => Kind = "counted";

    public Counted() => Constructed++;

    public virtual string Hello() => "native";

    public string CallHello() => Hello();
}

public sealed class CountedAdaptor : Counted, IScriptInstance, IBaseCallTarget
{
    public CountedAdaptor(ScriptObject instance) => Instance = instance;

    public ScriptObject? Instance { get; }
    public bool InBaseCall { get; set; }

    public override string Hello()
    {
        var m = InBaseCall ? null : Instance!.Type.FindMethod(nameof(Hello), 0);
        return m == null ? base.Hello() : (string)Instance!.Type.Domain.Invoke(m, Instance)!;
    }
}

// A native generic whose base-class constraint a script class meets only through its script base: the runtime
// stand-in of the script class does not, so only a redirection serves the call.
public static class ConstrainedNative
{
    public static string Tag<T>() where T : Counted => "native " + typeof(T).Name;
}

public class AdaptorTests
{
    private const string Source = """
        using ScriptVM.Tests;
        public class Mine : Counted
        {
            public override string Hello() => "script+" + base.Hello();
        }
        public static class Run
        {
            public static string Go()
            {
                var m = new Mine();
                Counted asBase = m;
                return m.Hello() + "|" + m.CallHello() + "|" + (asBase is Mine) + "|" + Take(m);
            }
            private static string Take(Counted c) => c.CallHello();
            public static string Tagged() => ConstrainedNative.Tag<Mine>();
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source, "AdaptorFixture", typeof(Counted).Assembly.Location));

    [Fact]
    public void Script_class_derives_from_an_adapted_native_class()
    {
        var d = ScriptCompiler.Load(Assembly.Value);
        d.Adaptors.Register(typeof(Counted), so => new CountedAdaptor(so));
        Counted.Constructed = 0;
        Assert.Equal("script+native|script+native|True|script+native", d.Invoke("Run", "Go", null));
        Assert.Equal(1, Counted.Constructed);
    }

    [Fact]
    public void Without_an_adaptor_the_class_is_refused()
    {
        var d = ScriptCompiler.Load(Assembly.Value);
        var e = Assert.Throws<ScriptUnsupportedException>(() => d.Invoke("Run", "Go", null));
        Assert.Contains("Mine", e.Message);
        Assert.Contains("ScriptVM.Tests.Counted", e.Message);
    }

    [Fact]
    public void A_constraint_the_stand_in_breaks_goes_to_the_redirection_without_a_refusal_thrown()
    {
        var d = ScriptCompiler.Load(Assembly.Value);
        d.Adaptors.Register(typeof(Counted), so => new CountedAdaptor(so));
        d.RegisterRedirection(typeof(ConstrainedNative).GetMethod(nameof(ConstrainedNative.Tag))!, (interp, stack, sp, call, isNew) =>
        {
            stack[sp] = Slot.FromRef("redirected " + call.GenericArguments[0].FullName);
            return sp + 1;
        });
        var thrown = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> note = (_, e) =>
        {
            if (Environment.CurrentManagedThreadId == thread) thrown.Add(e.Exception.GetType().Name);
        };
        AppDomain.CurrentDomain.FirstChanceException += note;
        try
        {
            Assert.Equal("redirected Mine", d.Invoke("Run", "Tagged", null));
        }
        finally
        {
            AppDomain.CurrentDomain.FirstChanceException -= note;
        }
        Assert.Empty(thrown);
    }
}
