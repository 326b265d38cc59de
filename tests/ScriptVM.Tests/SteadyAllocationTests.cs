using System.Reflection;

namespace ScriptVM.Tests;

// What the interpreter allocates for itself once a method has run: a foreach over a library
// collection boxes its enumerator (and a dictionary's pair) once per stack slot, not once per
// call, and the box kept between calls holds on to no collection; a native call through
// reflection allocates only what reflection needs for its arguments.
public class SteadyAllocationTests
{
    private const string Source = """
        using System.Collections.Generic;
        public static class Loops
        {
            public static int Count(List<int> l, Dictionary<int, int> d) => l.Count + d.Count;

            public static int Sorted(int[] a)
            {
                System.Array.Sort(a);
                System.Array.Reverse(a);
                return a[0];
            }

            public static int First(int[] a) => a[0];

            public static int Sum(List<int> l, Dictionary<int, int> d)
            {
                int s = 0;
                foreach (var x in l) s += x;
                foreach (var kv in d) s += kv.Key * kv.Value;
                return s;
            }
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source));

    [Fact]
    public void A_foreach_allocates_nothing_once_its_method_has_run()
    {
        var domain = ScriptCompiler.Load(Assembly.Value);
        var loops = domain.GetType("Loops")!;
        var list = new List<int> { 1, 2, 3 };
        var dict = new Dictionary<int, int> { [2] = 5, [3] = 7 };
        long Allocated(string method)
        {
            var m = loops.FindMethod(method, 2)!;
            domain.Invoke(m, null, list, dict);
            long before = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(m, null, list, dict);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(6 + 31, domain.Invoke("Loops", "Sum", null, list, dict));
        // The call itself (its argument array, the boxed result) is all either allocates.
        Assert.Equal(Allocated("Count"), Allocated("Sum"));
    }

    [Fact]
    public void A_reflected_native_call_allocates_nothing_of_its_own()
    {
        var domain = ScriptCompiler.Load(Assembly.Value);
        var loops = domain.GetType("Loops")!;
        var data = new[] { 3, 1, 2 };
        long Allocated(string method)
        {
            var m = loops.FindMethod(method, 1)!;
            domain.Invoke(m, null, data);
            long before = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(m, null, data);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(3, domain.Invoke("Loops", "Sorted", null, data));
        Assert.Equal(Allocated("First"), Allocated("Sorted"));
    }

    [Fact]
    public void A_kept_enumerator_box_holds_no_collection_after_its_loop()
    {
        var domain = ScriptCompiler.Load(Assembly.Value);
        var list = new List<int> { 4, 5 };
        var dict = new Dictionary<int, int> { [1] = 1 };
        Assert.Equal(10, domain.Invoke("Loops", "Sum", null, list, dict));
        var kept = (object?[])typeof(Interpreter).GetField("_localBoxes", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(domain.Interpreter)!;
        var listEnumerators = kept.OfType<List<int>.Enumerator>().ToList();
        var dictEnumerators = kept.OfType<Dictionary<int, int>.Enumerator>().ToList();
        Assert.Single(listEnumerators);
        Assert.Single(dictEnumerators);
        Assert.Equal(default, listEnumerators[0]);
        Assert.Equal(default, dictEnumerators[0]);
    }
}
