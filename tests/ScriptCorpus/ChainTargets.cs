/*
 * Calls Measure and Bits through interfaces on six small classes and folds the results into one
 * line of text. AlternatingTargets builds two arrays of three receivers, one per interface, and
 * passes them to Run and RunMore, whose loops are alike but have call sites of their own. The
 * classes keep their constructor arguments in readonly fields, so a receiver gives the same answer
 * at each call.
 */
namespace ScriptCorpus;

// Virtual and interface targets that are small computations over their receiver's fields and
// constants, each operation and operand order, met alternately at the same call sites (as
// inlined targets, on array elements and through locals).
public static class ChainTargets
{
    public static string AlternatingTargets()
    {
        IMeasure[] first = { new DoubleMeasure(1.5, 4), new FloatMeasure(2.25f, 0.5f), new IntMeasure(7, 3) };
        IMeasureMore[] second = { new BitMeasure(0x5a, 0x0f), new ConstantFirst(9), new LongChain(3, 4, 5) };
        return Run(first) + " " + RunMore(second);
    }

    private static string Run(IMeasure[] ms)
    {
        double total = 0;
        int bits = 0;
        for (int i = 0; i < 30; i++)
        {
            total += ms[i % 3].Measure();
            bits ^= ms[i % 3].Bits();
            // Visits the receivers as 0, 2, 1 while the index above goes 0, 1, 2, so the two sites
            // see different orders.
            var m = ms[(i * 2) % 3];
            total -= m.Measure() / 2;
            bits += m.Bits();
        }
        // One round of three adds 4.5 + 2.875 + 4 and takes off half of it; ten rounds make
        // 56.875.
        return $"{total:R} {bits}";
    }

    private static string RunMore(IMeasureMore[] ms)
    {
        double total = 0;
        int bits = 0;
        for (int i = 0; i < 30; i++)
        {
            total += ms[i % 3].Measure();
            bits ^= ms[i % 3].Bits();
            var m = ms[(i * 2) % 3];
            total -= m.Measure() / 2;
            // Mixing ^= with += makes bits depend on the order of the calls, not just on their
            // values.
            bits += m.Bits();
        }
        return $"{total:R} {bits}";
    }
}

public interface IMeasure
{
    double Measure();
    int Bits();
}

// A second interface, so each call site has at most three targets to inline.
public interface IMeasureMore
{
    double Measure();
    int Bits();
}

public sealed class DoubleMeasure(double a, double b) : IMeasure
{
    private readonly double _a = a, _b = b;
    public double Measure() => _a * _b - _a;
    public int Bits() => 1;
}

public sealed class FloatMeasure(float a, float b) : IMeasure
{
    private readonly float _a = a, _b = b;
    public double Measure() => _a * _b + _a - _b;
    public int Bits() => 2;
}

public sealed class IntMeasure(int x, int y) : IMeasure
{
    private readonly int _x = x, _y = y;
    public double Measure() => _x - _y;
    public int Bits() => _x * _y - 1000000007;
}

public sealed class BitMeasure(int x, int y) : IMeasureMore
{
    private readonly int _x = x, _y = y;
    public double Measure() => _x / 4.0;
    /// <summary>
    /// &amp; binds tighter than |: for 0x5a and 0x0f this is 0x0a, then 0x10a, then 0x105, or 261.
    /// </summary>
    public int Bits() => (_x & _y | 0x100) ^ _y;
}

public sealed class ConstantFirst(int x) : IMeasureMore
{
    private readonly int _x = x;
    /// <summary>
    /// The double constant keeps this from being integer division.
    /// </summary>
    public double Measure() => 100.0 / _x;
    public int Bits() => 50 - _x;
}

public sealed class LongChain(int a, int b, int c) : IMeasureMore
{
    private readonly int _a = a, _b = b, _c = c;
    public double Measure() => _a * 0.5 + _b * _c;
    /// <summary>
    /// For 3, 4, 5 this is 35 + 7 - 3 = 39.
    /// </summary>
    public int Bits() => (_a + _b) * _c + 7 - _a;
}
