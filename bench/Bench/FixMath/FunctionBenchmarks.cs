/*
 * Runs TFunction over one set of inputs in float and in XNumber and returns the sums, so the calls
 * cannot be dropped as unused. A subclass chooses both the function and its input range through
 * the type argument alone.
 */
using BenchmarkDotNet.Attributes;
using Client.FixMath;

namespace Bench.FixMath;

/// <summary>One table-driven function of <see cref="XIntMath"/> against its float counterpart.</summary>
public abstract class FunctionBenchmarks<TFunction>
    where TFunction : struct, IFunction
{
    /// <summary>
    /// Min and Max are static members, so the range is read without an instance of TFunction.
    /// </summary>
    private readonly ScalarInputs inputs = new(3, TFunction.Min, TFunction.Max);

    [Benchmark(Baseline = true, OperationsPerInvoke = ScalarInputs.Count)]
    public float Float()
    {
        float sum = 0;
        for (int i = 0; i < ScalarInputs.Count; i++)
        {
            sum += TFunction.Apply(inputs.Floats[i]);
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = ScalarInputs.Count)]
    public XNumber Fixed32()
    {
        XNumber sum = XNumber.zero;
        for (int i = 0; i < ScalarInputs.Count; i++)
        {
            sum += TFunction.Apply(inputs.Fixed[i]);
        }

        return sum;
    }
}
