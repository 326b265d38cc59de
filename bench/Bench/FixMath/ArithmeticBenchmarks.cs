/*
 * Times one operator, supplied as the static Apply methods of TOperation, over the same random
 * operand pairs in four number types. Each benchmark adds up its results and returns the sum, so
 * the JIT cannot drop the work. OperationsPerInvoke divides the measured time by
 * ScalarInputs.Count, so the figures are per operation, with the array reads and one addition
 * included.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Client.FixMath;

namespace Bench.FixMath;

/// <summary>
/// One arithmetic operator per subclass: XNumber against float, LNumber against double, each pair in
/// its own category so the ratio is to the matching floating-point type.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public abstract class ArithmeticBenchmarks<TOperation>
    where TOperation : struct, IArithmetic
{
    /// <summary>
    /// Seeds 1 and 2 give the two operands different sequences, and the range 1 to 1000 keeps every
    /// divisor away from zero.
    /// </summary>
    private readonly ScalarInputs a = new(1, 1, 1000);
    private readonly ScalarInputs b = new(2, 1, 1000);

    [Benchmark(Baseline = true, OperationsPerInvoke = ScalarInputs.Count), BenchmarkCategory("32-bit")]
    public float Float()
    {
        float sum = 0;
        for (int i = 0; i < ScalarInputs.Count; i++)
        {
            sum += TOperation.Apply(a.Floats[i], b.Floats[i]);
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = ScalarInputs.Count), BenchmarkCategory("32-bit")]
    public XNumber Fixed32()
    {
        XNumber sum = XNumber.zero;
        for (int i = 0; i < ScalarInputs.Count; i++)
        {
            sum += TOperation.Apply(a.Fixed[i], b.Fixed[i]);
        }

        return sum;
    }

    /// <summary>
    /// A second baseline is allowed because ByCategory grouping gives each category its own.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = ScalarInputs.Count), BenchmarkCategory("64-bit")]
    public double Double()
    {
        double sum = 0;
        for (int i = 0; i < ScalarInputs.Count; i++)
        {
            sum += TOperation.Apply(a.Doubles[i], b.Doubles[i]);
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = ScalarInputs.Count), BenchmarkCategory("64-bit")]
    public LNumber Fixed64()
    {
        LNumber sum = LNumber.zero;
        for (int i = 0; i < ScalarInputs.Count; i++)
        {
            sum += TOperation.Apply(a.Longs[i], b.Longs[i]);
        }

        return sum;
    }

    /// <summary>Left operands past the 64-bit fast ranges: multiply and divide take the 128-bit path.</summary>
    [Benchmark(OperationsPerInvoke = ScalarInputs.Count), BenchmarkCategory("64-bit")]
    public LNumber Fixed64Wide()
    {
        LNumber sum = LNumber.zero;
        for (int i = 0; i < ScalarInputs.Count; i++)
        {
            // Only the left operand is wide; the right one is the same as in Fixed64, so the two
            // results differ by the left operand's size alone.
            sum += TOperation.Apply(a.WideLongs[i], b.Longs[i]);
        }

        return sum;
    }

}
