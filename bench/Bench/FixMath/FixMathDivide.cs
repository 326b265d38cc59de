/*
 * Supplies division in four number types to the inherited benchmark loops, whose operands start at
 * 1, so no divisor is zero.
 */
using Client.FixMath;

namespace Bench.FixMath;

/// <summary>Division against float and double.</summary>
public class FixMathDivide : ArithmeticBenchmarks<FixMathDivide.Operation>
{
    public struct Operation : IArithmetic
    {
        public static float Apply(float x, float y) => x / y;

        public static XNumber Apply(XNumber x, XNumber y) => x / y;

        public static double Apply(double x, double y) => x / y;

        public static LNumber Apply(LNumber x, LNumber y) => x / y;
    }
}
