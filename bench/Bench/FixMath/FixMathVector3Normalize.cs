/*
 * Normalises each vector in the inherited arrays and sums the components, by hand in float and
 * through XVector3.normalized in fixed point.
 */
using BenchmarkDotNet.Attributes;
using Client.FixMath;
using Engine.Maths;

namespace Bench.FixMath;

/// <summary>XVector3.normalized against a float normalise.</summary>
public class FixMathVector3Normalize : Vector3Benchmarks
{
    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public float Float()
    {
        float sum = 0;
        for (int i = 0; i < Count; i++)
        {
            Vector3 v = Floats[i];
            float length = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
            // A zero vector adds 0, because 0 / 0 would give NaN and turn the whole sum into NaN.
            sum += length == 0 ? 0 : v.X / length + v.Y / length + v.Z / length;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public XNumber Fixed32()
    {
        XNumber sum = XNumber.zero;
        for (int i = 0; i < Count; i++)
        {
            XVector3 n = Fixed[i].normalized;
            sum += n.x + n.y + n.z;
        }

        return sum;
    }
}
