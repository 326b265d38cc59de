using Client.FixMath;

namespace Bench.FixMath;

/// <summary>One arithmetic operator in every representation; static so the JIT inlines it.</summary>
public interface IArithmetic
{
    static abstract float Apply(float x, float y);

    static abstract XNumber Apply(XNumber x, XNumber y);

    static abstract double Apply(double x, double y);

    static abstract LNumber Apply(LNumber x, LNumber y);
}
