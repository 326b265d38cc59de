/*
 * Times one BindingKernels method along three call paths that share everything but the way host
 * methods are reached. Setup loads the same assembly bytes into two script domains, registers
 * GeneratedBindings in only one of them, and binds a delegate straight to the compiled method. The
 * benchmark methods just invoke what Setup left in the fields, so loading and lookup stay out of
 * the measured time.
 */
using BenchmarkDotNet.Attributes;
using Client.ScriptHost;
using ScriptVM;

namespace Bench.VM;

// A script loop calling host methods through reflection (the baseline), through the generated
// stubs, and natively; the Ratio column is what the stubs save per call.
[MemoryDiagnoser]
public class BindingBenchmarks
{
    private ScriptDomain _reflected = null!;
    private ScriptDomain _bound = null!;
    private ScriptMethod _reflectedKernel = null!;
    private ScriptMethod _boundKernel = null!;
    private Func<int> _native = null!;

    [Params("Primitives", "Structs", "Objects")]
    public string Kernel { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var type = typeof(BindingKernels);
        _native = type.GetMethod(Kernel)!.CreateDelegate<Func<int>>();
        var bytes = File.ReadAllBytes(type.Assembly.Location);
        (_reflected, _reflectedKernel) = Load(bytes, bound: false);
        (_bound, _boundKernel) = Load(bytes, bound: true);
        // Both domains must agree with the native result before timing starts; otherwise a binding
        // that returns a wrong value could pass for a fast one.
        int expected = _native();
        if ((int)_reflected.Invoke(_reflectedKernel, null)! != expected || (int)_bound.Invoke(_boundKernel, null)! != expected)
            throw new InvalidOperationException($"kernel {Kernel} differs between the interpreter and native code");
    }

    private (ScriptDomain, ScriptMethod) Load(byte[] bytes, bool bound)
    {
        var d = new ScriptDomain();
        d.Load(bytes);
        if (bound) GeneratedBindings.Register(d);
        return (d, d.GetType(typeof(BindingKernels).FullName!)!.FindMethod(Kernel, 0)!);
    }

    [Benchmark(Baseline = true)]
    public int Reflection() => (int)_reflected.Invoke(_reflectedKernel, null)!;

    [Benchmark]
    public int Stubs() => (int)_bound.Invoke(_boundKernel, null)!;

    [Benchmark]
    public int Native() => _native();
}
