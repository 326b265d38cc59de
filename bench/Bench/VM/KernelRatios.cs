using System.Diagnostics;
using System.Globalization;
using Client.ScriptHost;
using ScriptVM;

namespace Bench.VM;

// A plain side-by-side harness for the interpreter's kernel mix: each kernel runs natively and in
// the interpreter in alternating batches, and the table gives the time ratio and the bytes
// allocated per call by each. Quicker than the BenchmarkDotNet runs and steady enough to compare
// interpreter changes:  dotnet run -c Release --project bench/Bench -- vm-ratios [kernel...]
// The script column counts the kernel's own bytes: what the same call of an empty script method
// allocates (the box of the int result ScriptDomain.Invoke hands back) is taken off. The native
// column is after the JIT has put objects that never leave a method on its stack (a local
// dictionary, a keys array, a delegate only invoked there); DOTNET_JitObjectStackAllocation=0
// shows what native code allocates without that.
public static class KernelRatios
{
    private sealed record Kernel(string Label, Func<int> Native, Func<int> Script);

    public static void Run(string[] names)
    {
        var kernels = Build().Where(k => names.Length == 0 || names.Contains(k.Label))
            .Concat(Extra().Where(k => names.Contains(k.Label))).ToList();
        double harness = HarnessBytes();
        Console.WriteLine("| kernel | ratio | native ns | script ns | native B/call | script B/call (kernel's own) |");
        Console.WriteLine("|---|---|---|---|---|---|");
        double logSum = 0;
        foreach (var k in kernels)
        {
            int expected = k.Native();
            if (k.Script() != expected) throw new InvalidOperationException($"kernel {k.Label} differs between the interpreter and native code");
            // Long enough for the runtime's tiered compilation to settle on both sides.
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 400)
            {
                k.Native();
                k.Script();
            }
            double native = double.MaxValue, script = double.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                native = Math.Min(native, TimePerCall(k.Native));
                script = Math.Min(script, TimePerCall(k.Script));
            }
            double ratio = script / native;
            logSum += Math.Log(ratio);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {k.Label} | {ratio:0.0} | {native:0} | {script:0} | {BytesPerCall(k.Native):0} | {BytesPerCall(k.Script) - harness:0} |"));
        }
        if (kernels.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| geometric mean | {Math.Exp(logSum / kernels.Count):0.0} | | | | |"));
    }

    private static List<Kernel> Build()
    {
        var corpus = typeof(ScriptCorpus.Kernels);
        var corpusDomain = new ScriptDomain();
        corpusDomain.Load(File.ReadAllBytes(corpus.Assembly.Location));
        var host = typeof(BindingKernels);
        var hostDomain = new ScriptDomain();
        hostDomain.Load(File.ReadAllBytes(host.Assembly.Location));
        GeneratedBindings.Register(hostDomain);

        Kernel Of(string label, Type type, ScriptDomain domain, string method)
        {
            var native = type.GetMethod(method)!.CreateDelegate<Func<int>>();
            var script = domain.GetType(type.FullName!)!.FindMethod(method, 0)!;
            return new Kernel(label, native, () => (int)domain.Invoke(script, null)!);
        }

        return
        [
            Of("recursion", corpus, corpusDomain, "Recursion"),
            Of("nested integer loops", corpus, corpusDomain, "NestedLoops"),
            Of("array sort and sum", corpus, corpusDomain, "ArraySortAndSum"),
            Of("linked list field updates", corpus, corpusDomain, "LinkedListFields"),
            Of("virtual and interface calls", corpus, corpusDomain, "VirtualCalls"),
            Of("string building", corpus, corpusDomain, "StringBuilding"),
            Of("struct vectors", corpus, corpusDomain, "StructVectors"),
            Of("Dictionary<int,int>", corpus, corpusDomain, "DictionaryUse"),
            Of("Dictionary<string,int>", corpus, corpusDomain, "StringDictionary"),
            Of("List<T> of script objects", corpus, corpusDomain, "ObjectList"),
            Of("generic method and class", corpus, corpusDomain, "GenericCode"),
            Of("try/catch in a loop", corpus, corpusDomain, "TryCatchLoop"),
            Of("lambdas and delegates", corpus, corpusDomain, "Lambdas"),
            Of("host calls through stubs", host, hostDomain, "HostCalls"),
        ];
    }

    // Shapes measured on their own, outside the mix: run only when named.
    private static List<Kernel> Extra()
    {
        var corpus = typeof(ScriptCorpus.CallPaths);
        var domain = new ScriptDomain();
        domain.Load(File.ReadAllBytes(corpus.Assembly.Location));
        var script = domain.GetType(corpus.FullName!)!.FindMethod("Kernel", 0)!;
        return [new Kernel("calls between methods", ScriptCorpus.CallPaths.Kernel, () => (int)domain.Invoke(script, null)!)];
    }

    // What a script call through ScriptDomain.Invoke allocates around the kernel's own bytes.
    private static double HarnessBytes()
    {
        var domain = new ScriptDomain();
        domain.Load(File.ReadAllBytes(typeof(EmptyKernel).Assembly.Location));
        var empty = domain.GetType(typeof(EmptyKernel).FullName!)!.FindMethod(nameof(EmptyKernel.Zero), 0)!;
        return BytesPerCall(() => (int)domain.Invoke(empty, null)!);
    }

    // Nanoseconds per call over a batch of about 40 ms.
    private static double TimePerCall(Func<int> f)
    {
        int n = 1;
        while (true)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) f();
            sw.Stop();
            if (sw.Elapsed.TotalMilliseconds >= 40) return sw.Elapsed.TotalNanoseconds / n;
            n = sw.Elapsed.TotalMilliseconds < 1 ? n * 10 : (int)(n * 45 / sw.Elapsed.TotalMilliseconds) + 1;
        }
    }

    private static double BytesPerCall(Func<int> f)
    {
        const int calls = 20;
        f();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) f();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}

// The empty script method whose call the ratio table takes off the script column.
public static class EmptyKernel
{
    public static int Zero() => 0;
}
