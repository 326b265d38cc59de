using Client.FixMath;

namespace Bench.FixMath;

/// <summary>Arc tangent (there is no two-argument form) against float.</summary>
public class FixMathAtan : FunctionBenchmarks<FixMathAtan.Function>
{
    public struct Function : IFunction
    {
        public static double Min => -10;

        public static double Max => 10;

        public static float Apply(float x) => MathF.Atan(x);

        public static XNumber Apply(XNumber x) => XIntMath.Atan(x);
    }
}
