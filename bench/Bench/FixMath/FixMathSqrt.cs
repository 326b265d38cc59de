/*
 * Feeds square root to the inherited loops over inputs from 0 to 1000, so no input is negative.
 */
using Client.FixMath;

namespace Bench.FixMath;

/// <summary>Square root against float.</summary>
public class FixMathSqrt : FunctionBenchmarks<FixMathSqrt.Function>
{
    public struct Function : IFunction
    {
        public static double Min => 0;

        public static double Max => 1000;

        public static float Apply(float x) => MathF.Sqrt(x);

        public static XNumber Apply(XNumber x) => XIntMath.Sqrt(x);
    }
}
