using Client.FixMath;
using Engine.Maths;

namespace Bench.FixMath;

/// <summary>
/// XVector3 normalise and cross against the same arithmetic written out in float, in one class each
/// so both ratios are to their own float baseline.
/// </summary>
public abstract class Vector3Benchmarks
{
    private protected const int Count = ScalarInputs.Count;
    private protected readonly Vector3[] Floats = new Vector3[Count];
    private protected readonly XVector3[] Fixed = new XVector3[Count];

    protected Vector3Benchmarks()
    {
        var random = new Random(4);
        for (int i = 0; i < Count; i++)
        {
            var f = new Vector3(random.Next(-20000, 20000) / 1024f, random.Next(-20000, 20000) / 1024f, random.Next(-20000, 20000) / 1024f);
            Floats[i] = f;
            Fixed[i] = f;
        }
    }
}
