/*
 * Tests the adaptors that let host code drive script objects as enumerators. A fixture script
 * supplies two kinds: an iterator method built by the C# compiler and a handwritten IEnumerator
 * class. One test hands the iterator to the rig's CoroutineManager and steps frames, reading
 * progress from the script's log; the others build adaptors directly over a ScriptObject and call
 * them by hand.
 */
using System.Collections;
using Client.Core;
using Client.ScriptHost;
using Client.Tests.Core;
using ScriptVM;

namespace Client.Tests.ScriptHost;

/// <summary>
/// The coroutine list checked below is static, so these tests join the collection for process-wide
/// state.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class IteratorAdaptorTests : IDisposable
{
    private const string Source = """
        using System.Collections;
        using System.Collections.Generic;
        using Client.Core;

        public static class Steps
        {
            public static List<string> Log = new List<string>();

            public static long Start(CoroutineManager manager) => manager.startCoroutine(Outer());

            public static IEnumerator Outer()
            {
                Log.Add("outer 1");
                yield return null;
                Log.Add("outer 2");
                yield return Inner();
                Log.Add("outer 3");
            }

            private static IEnumerator Inner()
            {
                Log.Add("inner 1");
                yield return null;
                Log.Add("inner 2");
            }

            public static string Joined() => string.Join(",", Log);
        }

        public class Countdown : IEnumerator
        {
            private int left = 2;
            public object Current => left;
            public bool MoveNext() => left-- > 0;
            public void Reset() { left = 2; }
            public override string ToString() => "countdown " + left;
        }

        public static class Make
        {
            public static object Iterator() => Steps.Outer();
            public static object Countdown() => new Countdown();
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source, "IteratorFixture"));

    private readonly EngineRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_script_iterator_with_a_nested_yield_is_stepped_by_the_task_runner()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        // Starting runs the iterator up to its first yield at once, so "outer 1" is logged before
        // any step.
        Assert.Equal(1L, domain.Invoke("Steps", "Start", null, rig.Manager));
        Assert.Equal("outer 1", domain.Invoke("Steps", "Joined", null));

        // This step resumes Outer, which yields Inner, and Inner runs to its own first yield
        // within the same step.
        rig.Step();
        Assert.Equal("outer 1,outer 2,inner 1", domain.Invoke("Steps", "Joined", null));
        rig.Step();
        // The finished nested iterator resumes its parent in the same step.
        Assert.Equal("outer 1,outer 2,inner 1,inner 2,outer 3", domain.Invoke("Steps", "Joined", null));
        // Further steps must add nothing: the finished coroutine has to leave the static list,
        // with no error logged on the way.
        rig.Step(2);
        Assert.Empty(CoroutineManager.Coroutines);
        Assert.Empty(rig.Log.Of(Engine.Runtime.LogKind.Error));
    }

    [Fact]
    public void A_compiled_iterator_reports_its_current_value_through_the_explicit_name()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        var so = (ScriptObject)domain.Invoke("Make", "Iterator", null)!;
        var iterator = new ILCoroutineAdapter.Adaptor(domain, so);

        // A compiled iterator implements the non-generic Current explicitly, so no method has the
        // plain name get_Current and the adaptor must look it up by the interface-qualified name.
        Assert.Null(so.Type.FindMethod("get_Current", 0));
        Assert.True(iterator.MoveNext());
        Assert.Null(iterator.Current);
        Assert.True(iterator.MoveNext());
        // The nested iterator is a script object too, and it must come out wrapped, or host code
        // could not step it.
        var nested = Assert.IsType<ILCoroutineAdapter.Adaptor>(iterator.Current);
        Assert.True(nested.MoveNext());
        iterator.Dispose();
        // The Reset of a compiled iterator throws NotSupportedException in plain .NET, yet through
        // the adaptor this call must return.
        iterator.Reset();
        // With no ToString override in the script class, the adaptor's text is the script type's
        // full name.
        Assert.Equal(so.Type.FullName, iterator.ToString());
    }

    [Fact]
    public void A_plain_script_enumerator_is_found_by_name_alone_and_keeps_its_text_override()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        var so = (ScriptObject)domain.Invoke("Make", "Countdown", null)!;
        // Both adaptors wrap the same script object, so they share its counter: a move through one
        // is seen through the other.
        var coroutine = new ILCoroutineAdapter.Adaptor(domain, so);
        var byName = new ILEnumeratorAdatper.Adaptor(domain, so);

        // left goes from 2 to 1 here and to 0 on the next move. The third move compares 0 > 0 and
        // fails, although it still lowers left to -1, and Reset puts it back to 2.
        Assert.True(coroutine.MoveNext());
        Assert.Equal(1, coroutine.Current);
        Assert.True(byName.MoveNext());
        Assert.Equal(0, byName.Current);
        Assert.False(byName.MoveNext());
        byName.Reset();
        Assert.Equal(2, byName.Current);
        Assert.Equal("countdown 2", coroutine.ToString());
    }

    [Fact]
    public void Adaptors_without_a_script_object_answer_nothing()
    {
        IEnumerator coroutine = new ILCoroutineAdapter.Adaptor();
        IEnumerator byName = new ILEnumeratorAdatper.Adaptor();
        // Without a script object there is nothing to call, so the answers are false and null
        // rather than an exception.
        Assert.False(coroutine.MoveNext());
        Assert.Null(coroutine.Current);
        Assert.False(byName.MoveNext());
        Assert.Null(byName.Current);
    }
}
