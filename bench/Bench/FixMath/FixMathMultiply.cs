/*
 * Supplies multiplication in four number types to the inherited loops; as a struct type argument
 * it gets its own specialised code, without virtual calls.
 */
using Client.FixMath;

namespace Bench.FixMath;

/// <summary>Multiplication against float and double.</summary>
public class FixMathMultiply : ArithmeticBenchmarks<FixMathMultiply.Operation>
{
    public struct Operation : IArithmetic
    {
        public static float Apply(float x, float y) => x * y;

        public static XNumber Apply(XNumber x, XNumber y) => x * y;

        public static double Apply(double x, double y) => x * y;

        public static LNumber Apply(LNumber x, LNumber y) => x * y;
    }
}
