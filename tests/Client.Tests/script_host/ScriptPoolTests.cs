/*
 * Checks that script classes derived from IClassCache and BaseMessage pass through the host's
 * object pool and message handling under their script types. The script source is compiled once,
 * and each test loads the bytes into its own domain, so script statics such as Bullet.Log start
 * empty. Some tests call GenericRedirections directly with hand-built stack slots, while others
 * invoke script methods that use ClassCacheManager. The pool is static and outlives a domain, so
 * it is cleared before and after each test.
 */
using Client.Core;
using Client.Net;
using Client.ScriptHost;
using Client.Tests.Core;
using LocalServers.Game;
using ScriptVM;

namespace Client.Tests.ScriptHost;

[Collection(ProcessWideState.Name)]
public sealed class ScriptPoolTests : IDisposable
{
    /// <summary>
    /// The public methods of Where create a Bullet, delete it through a ref to one kind of location
    /// and report whether that location became null. Constructors, FakeCtr and FakeDtr write to
    /// Bullet.Log, which lets a test tell a fresh object from a reused one.
    /// </summary>
    private const string Source = """
        using System.Collections.Generic;
        using Client.Core;
        using Client.Net;
        using LocalServers.Game;
        using Client.Tests.ScriptHost;

        public struct Cell { public Bullet B; }

        public static class Where
        {
            private static Bullet kept;
            private static Bullet New() => ClassCacheManager.New<Bullet>(null);

            public static bool Local() { var b = New(); ClassCacheManager.Delete(ref b); return b == null; }
            public static bool ScriptStatic() { kept = New(); ClassCacheManager.Delete(ref kept); return kept == null; }
            public static bool ScriptStructField() { var c = new Cell(); c.B = New(); ClassCacheManager.Delete(ref c.B); return c.B == null; }
            public static bool ArrayElement() { var a = new Bullet[2]; a[1] = New(); ClassCacheManager.Delete(ref a[1]); return a[1] == null; }
            public static bool GridElement() { var a = new Bullet[2, 2]; a[1, 0] = New(); ClassCacheManager.Delete(ref a[1, 0]); return a[1, 0] == null; }
            public static bool NativeStatic() { PoolHolder.Static = New(); ClassCacheManager.Delete(ref PoolHolder.Static); return PoolHolder.Static == null; }
            public static bool NativeField() { var box = new PoolBox(); box.Item = New(); ClassCacheManager.Delete(ref box.Item); return box.Item == null; }
            public static bool NativeStructField() { PoolHolder.Pair.Item = New(); ClassCacheManager.Delete(ref PoolHolder.Pair.Item); return PoolHolder.Pair.Item == null; }
        }

        public class Bullet : IClassCache
        {
            public static List<string> Log = new List<string>();
            public Bullet() { Log.Add("bullet made"); }
            public override void FakeCtr(IParam param) { Log.Add("bullet ctr " + (param != null)); }
            public override void FakeDtr() { Log.Add("bullet dtr"); base.FakeDtr(); }
        }

        public class Shell : IClassCache
        {
            public Shell() { Bullet.Log.Add("shell made"); }
        }

        public class EchoBack : BaseMessage
        {
            public int First;
            public EchoBack() { Bullet.Log.Add("echo made"); }
            public override int GetMsgId() => SampleGameMsgIds.Echo;
            public override int Read(byte[] bytes, int offset) { First = bytes[offset]; return offset + 1; }
        }

        public static class Pool
        {
            public static string Log() => string.Join(",", Bullet.Log);
            public static int FirstOf(EchoBack m) => m.First;

            public static string RoundTrip()
            {
                var a = ClassCacheManager.New<Bullet>(null);
                ClassCacheManager.Delete(ref a);
                var b = ClassCacheManager.New<Bullet>(null);
                var s = ClassCacheManager.New<Shell>(null);
                return (a == null) + " " + (b is Bullet) + " " + (s is Shell);
            }
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source, "PoolFixture"));

    public ScriptPoolTests() => ClassCacheManager.ClearForTests();

    public void Dispose() => ClassCacheManager.ClearForTests();

    [Fact]
    public void Script_objects_are_pooled_under_their_script_type_and_made_with_their_constructor()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        var bullet = domain.GetType("Bullet")!;
        var shell = domain.GetType("Shell")!;

        var first = GenericRedirections.NewScriptObject(bullet, new IParam());
        var pooled = (IClassCache?)first.NativeBase;
        ClassCacheManager.Delete(ref pooled);
        Assert.Equal(1, ClassCacheManager.PooledCount(bullet));
        // The count must sit under the script type: if objects were pooled under the shared
        // adaptor type, a request for a Shell could be handed a Bullet.
        Assert.Equal(0, ClassCacheManager.PooledCount(typeof(ILClassCacheAdapter.Adaptor)));

        var other = GenericRedirections.NewScriptObject(shell, null);
        var again = GenericRedirections.NewScriptObject(bullet, null);

        Assert.Equal(shell, other.Type);
        Assert.Same(first, again);
        // The second Bullet request adds "bullet ctr False" but no "bullet made", because the
        // pooled object is reused and its FakeCtr runs again with a null param. Shell overrides
        // neither hook, so it adds just "shell made".
        Assert.Equal("bullet made,bullet ctr True,bullet dtr,shell made,bullet ctr False", domain.Invoke("Pool", "Log", null));
    }

    [Fact]
    public void The_pool_redirections_take_script_type_arguments_from_the_call()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        var bullet = domain.GetType("Bullet")!;
        var stack = new Slot[4];

        stack[0] = Slot.FromRef(null);
        // One argument goes in at slot 0 and the result replaces it there, so the stack pointer
        // stays at 1.
        int sp = GenericRedirections.New(stack, 1, new RedirectedCall(GenericRedirections.NewWithParam, [bullet], 1), withCacheFlag: false);
        var made = Assert.IsType<ScriptObject>(stack[0].Ref, exactMatch: false);
        Assert.Equal((1, bullet), (sp, made.Type));

        var local = new[] { Slot.FromRef(made) };
        // A ref argument is a slot whose Ref holds the containing array and whose Bits hold the
        // index, here local[0]. Return pops it, taking the pointer from 1 to 0, and writes null
        // through it.
        stack[0] = new Slot { Ref = local, Bits = 0 };
        sp = GenericRedirections.Return(stack, 1, new RedirectedCall(GenericRedirections.Delete, [bullet], 1));
        Assert.Equal(0, sp);
        Assert.Null(local[0].Ref);
        Assert.Equal(1, ClassCacheManager.PooledCount(bullet));

        // Returned twice: the pool's own check refuses the second return.
        local[0] = Slot.FromRef(made);
        GenericRedirections.Return(stack, 1, new RedirectedCall(GenericRedirections.Delete, [bullet], 1));
        Assert.Equal(1, ClassCacheManager.PooledCount(bullet));
    }

    [Fact]
    public void A_script_message_registered_for_background_parsing_is_made_and_read_on_the_network_side()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        var handle = new MessageHandle();
        var stack = new[] { Slot.FromRef(handle), Slot.FromInt(SampleGameMsgIds.Echo) };
        GenericRedirections.RegisterBackAnalyzer(stack, 2, new RedirectedCall(GenericRedirections.RegisterBackAnalyze, [domain.GetType("EchoBack")!], 2));

        // The message is received on a second thread, and joining it before Update removes any
        // timing race. Read takes the byte at its offset, so First becomes 42.
        var worker = new Thread(() => handle.OnReceive(SampleGameMsgIds.Echo, [42, 1], 2));
        worker.Start();
        worker.Join();

        BaseMessage? parsed = null;
        handle.Update((_, _) => parsed = handle.GetCurMsg()!.msg);
        // The host sees the message as its adaptor; Instance leads back to the script object that
        // FirstOf needs as its argument.
        var script = ((IScriptInstance)Assert.IsType<ILBaseMessageAdapter.Adaptor>(parsed)).Instance!;
        Assert.Equal(42, domain.Invoke("Pool", "FirstOf", null, script));
        Assert.Equal("echo made", domain.Invoke("Pool", "Log", null));
    }

    [Theory]
    [InlineData("Local")]
    [InlineData("ScriptStatic")]
    [InlineData("ScriptStructField")]
    [InlineData("ArrayElement")]
    [InlineData("GridElement")]
    [InlineData("NativeStatic")]
    [InlineData("NativeField")]
    [InlineData("NativeStructField")]
    public void A_script_delete_pools_the_object_and_clears_the_location_it_was_given(string location)
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        Assert.Equal(true, domain.Invoke("Where", location, null));
        // The Native cases pass fields typed IClassCache, yet the object is still counted under
        // Bullet, so the pool key follows the object and not the declared type of the ref.
        Assert.Equal(1, ClassCacheManager.PooledCount(domain.GetType("Bullet")!));
    }

    [Fact]
    public void Script_code_calling_the_generic_pool_methods_gets_script_objects()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        Assert.Equal("True True True", domain.Invoke("Pool", "RoundTrip", null));
    }
}

/// <summary>
/// Host-side locations for the Native cases in Where. The types are public because the script is
/// compiled as a separate assembly that names them.
/// </summary>
public static class PoolHolder
{
    public static IClassCache? Static;
    /// <summary>
    /// This has to be a field: ref PoolHolder.Pair.Item then points into the stored struct, whereas
    /// a property would return a copy and the script would not compile.
    /// </summary>
    public static PoolSlot Pair;
}

public sealed class PoolBox
{
    public IClassCache? Item;
}

public struct PoolSlot
{
    public IClassCache? Item;
}
