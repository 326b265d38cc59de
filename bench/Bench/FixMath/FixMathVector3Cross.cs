/*
 * Crosses each vector with the next one in the inherited arrays and sums the components, once in
 * float and once in fixed point.
 */
using BenchmarkDotNet.Attributes;
using Client.FixMath;
using Engine.Maths;

namespace Bench.FixMath;

/// <summary>XVector3.Cross against a float cross product.</summary>
public class FixMathVector3Cross : Vector3Benchmarks
{
    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public float Float()
    {
        float sum = 0;
        for (int i = 0; i < Count; i++)
        {
            // The mask wraps the last index to the start, as 1024 & 1023 is 0; this needs Count to
            // be a power of two.
            Vector3 l = Floats[i], r = Floats[(i + 1) & (Count - 1)];
            sum += (l.Y * r.Z - l.Z * r.Y) + (l.Z * r.X - l.X * r.Z) + (l.X * r.Y - l.Y * r.X);
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public XNumber Fixed32()
    {
        XNumber sum = XNumber.zero;
        for (int i = 0; i < Count; i++)
        {
            XVector3 c = XVector3.Cross(Fixed[i], Fixed[(i + 1) & (Count - 1)]);
            sum += c.x + c.y + c.z;
        }

        return sum;
    }
}
