/*
 * Compares compiled and interpreted runs of the ScriptCorpus kernel that Kernel names. Setup binds
 * a delegate to the compiled method, loads the same assembly into a script domain and finds the
 * method there by the same name. The two benchmark methods then only call what Setup prepared.
 */
using BenchmarkDotNet.Attributes;
using ScriptVM;

namespace Bench.VM;

// Each corpus kernel run natively (the baseline) and in the interpreter; the Ratio column is
// the interpreter's slowdown for that kernel.
[MemoryDiagnoser]
public class KernelBenchmarks
{
    private Func<int> _native = null!;
    private ScriptDomain _domain = null!;
    private ScriptMethod _script = null!;

    [ParamsSource(nameof(Kernels))]
    public string Kernel { get; set; } = "";

    /// <summary>
    /// Each name must be a public static method of ScriptCorpus.Kernels that takes nothing and
    /// returns int; with an unknown name GetMethod gives null and Setup throws.
    /// </summary>
    public static IEnumerable<string> Kernels() =>
        [
            "Recursion", "IntegerLoop", "NestedLoops", "FieldsAndArrays", "ArraySortAndSum", "LinkedListFields", "VirtualCalls",
            "StringBuilding", "StructVectors", "DictionaryUse", "StringDictionary", "ObjectList", "GenericCode", "TryCatchLoop", "Lambdas",
        ];

    [GlobalSetup]
    public void Setup()
    {
        var type = typeof(ScriptCorpus.Kernels);
        _native = type.GetMethod(Kernel)!.CreateDelegate<Func<int>>();
        _domain = new ScriptDomain();
        _domain.Load(File.ReadAllBytes(type.Assembly.Location));
        _script = _domain.GetType(type.FullName!)!.FindMethod(Kernel, 0)!;
        if ((int)_domain.Invoke(_script, null)! != _native())
            throw new InvalidOperationException($"kernel {Kernel} differs between the interpreter and native code");
    }

    [Benchmark(Baseline = true)]
    public int Native() => _native();

    [Benchmark]
    public int Script() => (int)_domain.Invoke(_script, null)!;
}
