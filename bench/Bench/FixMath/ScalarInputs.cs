using Client.FixMath;

namespace Bench.FixMath;

/// <summary>
/// The same values in every representation, so each benchmark class compares like with like. Each
/// benchmark runs over all of them, which keeps the JIT from folding the work away.
/// </summary>
internal sealed class ScalarInputs
{
    public const int Count = 1024;

    public readonly float[] Floats = new float[Count];
    public readonly double[] Doubles = new double[Count];
    public readonly XNumber[] Fixed = new XNumber[Count];
    public readonly LNumber[] Longs = new LNumber[Count];

    /// <summary>Raws past the 64-bit fast ranges of multiply (2^31) and divide (2^48), still without saturating.</summary>
    public readonly LNumber[] WideLongs = new LNumber[Count];

    public ScalarInputs(int seed, double min, double max)
    {
        var random = new Random(seed);
        for (int i = 0; i < Count; i++)
        {
            double value = min + random.NextDouble() * (max - min);
            Floats[i] = (float)value;
            Doubles[i] = value;
            Fixed[i] = XNumber.create_row((int)(value * 1024));
            Longs[i] = LNumber.Create_Row((long)(value * 16384));
            WideLongs[i] = LNumber.Create_Row((1L << 48) + random.NextInt64(0, 1L << 48));
        }
    }
}
