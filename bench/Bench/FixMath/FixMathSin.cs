/*
 * Feeds sine to the inherited loops over inputs from -10 to 10, just over three periods, with
 * negative angles included.
 */
using Client.FixMath;

namespace Bench.FixMath;

/// <summary>Sine against float.</summary>
public class FixMathSin : FunctionBenchmarks<FixMathSin.Function>
{
    public struct Function : IFunction
    {
        public static double Min => -10;

        public static double Max => 10;

        public static float Apply(float x) => MathF.Sin(x);

        public static XNumber Apply(XNumber x) => XIntMath.Sin(x);
    }
}
