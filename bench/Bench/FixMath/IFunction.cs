using Client.FixMath;

namespace Bench.FixMath;

/// <summary>One function in float and fixed point, with the input range to draw from.</summary>
public interface IFunction
{
    static abstract double Min { get; }

    static abstract double Max { get; }

    static abstract float Apply(float x);

    static abstract XNumber Apply(XNumber x);
}
