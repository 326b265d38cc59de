/*
 * Checks the fixed-point functions of XIntMath against exact raw results, where a raw value of
 * 1024 stands for 1. Angles are raw radians, so 1608 is a quarter turn, 3217 a half turn and 6434
 * a full one. Most expectations are literal rows that pin the rounding direction, clamping and
 * 32-bit wrapping. The integer roots are also compared with ExactRoot, an arbitrary-precision
 * reference, over boundary values and seeded random ones. Calls that log are wrapped in a
 * MathLog.Listen scope and the collected lines are checked afterwards.
 */
using System.Numerics;
using Client.FixMath;

namespace Client.Tests.FixMath;

public class XIntMathTests
{
    /// <summary>
    /// Takes the raw value unscaled: R(512) is one half, whereas converting the integer 512 would
    /// give 512 whole units.
    /// </summary>
    private static XNumber R(int raw) => XNumber.create_row(raw);

    /// <summary>
    /// Angles repeat after 6434, so 6434 · 3 + 804 gives the same 724 as 804. The row for 2412 is
    /// -723 and not -724 because 2412 lies 805 before the half turn, and the cosine of 805 is
    /// 723.5, floored to 723.
    /// </summary>
    [Theory]
    [InlineData(0, 1024)]
    [InlineData(804, 724)]
    [InlineData(1024, 553)]
    [InlineData(1608, 0)]
    [InlineData(1609, 0)]
    [InlineData(2412, -723)]
    [InlineData(3217, -1024)]
    [InlineData(-3217, -1024)]
    [InlineData(6434, 1024)]
    [InlineData(6434 * 3 + 804, 724)]
    [InlineData(int.MaxValue, 545)] // 2147483647 % 6434 is 1033
    [InlineData(int.MinValue, 544)] // the remainder is -1034; no fault on the minimum
    public void Cosine(int x, int expected)
    {
        Assert.Equal(expected, XIntMath.Cos(x));
        Assert.Equal(expected, XIntMath.Cos(R(x)).raw);
        Assert.Equal(expected, XIntMath.fastCos(x));
        Assert.Equal(expected, XIntMath.fastCos(R(x)).raw);
    }

    /// <summary>
    /// Traced through the cosine: the sine of -804 is the cosine of -804 - 1608 = -2412, which is
    /// -723, while the sine of 804 is the cosine of -804, which is 724.
    /// </summary>
    [Theory]
    [InlineData(1608, 1024)]
    [InlineData(804, 724)]
    [InlineData(-804, -723)] // the floored table is not odd-symmetric
    [InlineData(0, 0)]
    [InlineData(3217, 0)]
    [InlineData(-1608, -1024)]
    public void Sine_is_the_cosine_a_quarter_turn_back(int x, int expected)
    {
        Assert.Equal(expected, XIntMath.Sin(x));
        Assert.Equal(expected, XIntMath.Sin(R(x)).raw);
        Assert.Equal(expected, XIntMath.fastSin(R(x)).raw);
    }

    /// <summary>
    /// Inputs beyond ±1024 take the result of the nearest end. The arccosine equals 1608 minus the
    /// arcsine, as in 1608 - 536 = 1072, so its largest value is 2 · 1608 = 3216, one short of the
    /// 3217 used for a half turn elsewhere.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1608)]
    [InlineData(512, 536, 1072)]
    [InlineData(-512, -536, 2144)]
    [InlineData(1024, 1608, 0)]
    [InlineData(-1024, -1608, 3216)]
    [InlineData(2000, 1608, 0)]
    [InlineData(-2000, -1608, 3216)]
    [InlineData(int.MaxValue, 1608, 0)]
    [InlineData(int.MinValue, 0, 1608)] // its magnitude wraps negative and clamps to 0
    public void Arcsine_and_arccosine(int x, int asin, int acos)
    {
        Assert.Equal(asin, XIntMath.Asin(R(x)).raw);
        Assert.Equal(asin, XIntMath.fastAsin(R(x)).raw);
        Assert.Equal(asin, XIntMath.fastAsin(x));
        Assert.Equal(acos, XIntMath.Acos(R(x)).raw);
    }

    /// <summary>
    /// Above one the result is 1608 minus the arctangent of the reciprocal: 2048 has the reciprocal
    /// 512, and 1608 - 475 = 1133. Negative inputs mirror the positive ones.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(512, 475)]
    [InlineData(1024, 804)]
    [InlineData(2048, 1133)]
    [InlineData(-2048, -1133)]
    [InlineData(int.MaxValue, 1608)]
    [InlineData(int.MinValue + 1, -1608)]
    [InlineData(int.MinValue, -1608)] // once an index fault; now the value of its neighbours
    public void Arctangent(int x, int expected) => Assert.Equal(expected, XIntMath.Atan(R(x)).raw);

    [Fact]
    public void Arctangent_of_large_values_uses_the_scalar_reciprocal()
    {
        foreach (int x in new[] { 1025, 3000, 123456, 1 << 20, int.MaxValue })
        {
            // The table index is the rounded reciprocal, for example 350 for 3000, 1 for 1 << 20
            // and 0 for int.MaxValue. Taking it from the scalar division ties Atan to that
            // operator's rounding, so a change there shows up here.
            int k = (XNumber.one / R(x)).raw;
            Assert.Equal(1608 - XTriangleTable.atanTable[k], XIntMath.Atan(R(x)).raw);
        }
    }

    /// <summary>
    /// Half a turn gives 3217 one way and -3218 the other: the result is rounded down, not toward
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(184320, 3217)]
    [InlineData(92160, 1608)]
    [InlineData(-184320, -3218)]
    [InlineData(0, 0)]
    public void Degrees_to_radians(int degrees, int radians) => Assert.Equal(radians, XIntMath.Deg2Rad(R(degrees)).raw);

    /// <summary>
    /// The result for -1608 is a full circle less the positive result: 368640 - 92131 = 276509.
    /// </summary>
    [Theory]
    [InlineData(3217, 184320)]
    [InlineData(1608, 92131)]
    [InlineData(-1608, 276509)] // negative angles come out in the upper half circle
    [InlineData(0, 0)]
    public void Radians_to_degrees(int radians, int degrees) => Assert.Equal(degrees, XIntMath.Rad2Deg(R(radians)).raw);

    /// <summary>
    /// The result is the integer root of the raw value shifted left by 5, since the root of 1024 is
    /// 32. Results therefore move in steps of 32: 2048 has the integer root 45, giving 1440 where
    /// the exact value is about 1448.
    /// </summary>
    [Theory]
    [InlineData(2048, 1440)]
    [InlineData(4096, 2048)]
    [InlineData(256, 512)]
    [InlineData(1024, 1024)]
    [InlineData(1, 32)]
    [InlineData(0, 0)]
    [InlineData(int.MaxValue, 46340 << 5)]
    public void Square_root(int raw, int expected) => Assert.Equal(expected, XIntMath.Sqrt(R(raw)).raw);

    [Fact]
    public void Square_root_of_a_negative_value_logs_and_gives_zero()
    {
        var lines = new List<string>();
        // Comparing the complete list afterwards proves one message per call, and that a negative
        // argument gives zero without throwing.
        using (MathLog.Listen(lines))
        {
            Assert.Equal(0, XIntMath.Sqrt(XNumber.minus_one).raw);
            Assert.Equal(0, XIntMath.Sqrt(XNumber.MinValue).raw);
        }

        Assert.Equal([" Argument of Sqrt shouldn't be negative. -1.000", " Argument of Sqrt shouldn't be negative. -2097152.000"], lines);
    }

    /// <summary>
    /// 46340 is the largest root an int can have: 46340² is 2147395600, while 46341² is already
    /// past int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 46340)]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(0, 0)]
    [InlineData(255, 15)]
    [InlineData(256, 16)]
    public void Integer_square_root_boundaries(int n, int expected) => Assert.Equal(expected, XIntMath.Sqrt_Int(n));

    [Theory]
    [InlineData((1L << 62) - 1, int.MaxValue)]
    [InlineData(1L << 62, int.MinValue)] // 2^31 does not fit and comes back negative
    [InlineData(long.MaxValue, -1257966797)] // 3037000499 as its low 32 bits
    [InlineData((1L << 31) - 1, 46340)]
    [InlineData(1L << 31, 46340)]
    [InlineData(-5, 0)]
    [InlineData(long.MinValue, 0)]
    public void Long_square_root_boundaries(long n, int expected) => Assert.Equal(expected, XIntMath.Sqrt_Long(n));

    [Fact]
    public void Integer_square_root_is_the_exact_floor_around_every_estimate_boundary_and_at_random()
    {
        var cases = new List<int>();
        // Three values on either side of the powers of two from 16 to 2^30, where an estimate
        // based on the bit length would change.
        for (int bit = 4; bit <= 30; bit++)
        {
            for (int d = -3; d <= 3; d++)
            {
                cases.Add((1 << bit) + d);
            }
        }

        // Around a perfect square the floor must step at exactly the right value. The products
        // cannot overflow, because 46340² + 1 still fits in an int.
        for (int root = 1; root <= 46340; root += 97)
        {
            cases.AddRange([root * root - 1, root * root, root * root + 1]);
        }

        var random = new Random(4101);
        for (int i = 0; i < 4000; i++)
        {
            // A quarter of the draws stay below 65536 and a quarter below 2^24. Draws from the
            // full range alone would hardly ever test small arguments. The fixed seed repeats the
            // same cases in each run.
            cases.Add(random.Next(0, 32) switch { < 8 => random.Next(0, 65536), < 16 => random.Next(0, 1 << 24), _ => random.Next() });
        }

        foreach (int n in cases)
        {
            Assert.True((int)ExactRoot(n) == XIntMath.Sqrt_Int(n), $"Sqrt_Int({n})");
        }
    }

    [Fact]
    public void Long_square_root_is_the_low_32_bits_of_the_exact_floor()
    {
        var cases = new List<long> { long.MaxValue, 1L << 31, (1L << 31) + 1, (1L << 62) - 1, 1L << 62 };
        var random = new Random(4102);
        for (int i = 0; i < 4000; i++)
        {
            // The random right shift spreads the values over many magnitudes. The square of the
            // root and the value just below it then test both sides of a step.
            long n = random.NextInt64(0, long.MaxValue) >> random.Next(0, 32);
            long root = (long)ExactRoot(n);
            cases.AddRange([n, root * root, root * root - 1]);
        }

        foreach (long n in cases)
        {
            // The mask comes first because converting a BigInteger that does not fit throws. The
            // unchecked cast then reinterprets the bits, so a root of 2^31 becomes int.MinValue.
            int expected = unchecked((int)(uint)(ExactRoot(n) & uint.MaxValue));
            Assert.True(expected == XIntMath.Sqrt_Long(n), $"Sqrt_Long({n})");
        }
    }

    /// <summary>
    /// Power zero gives one even for a zero base, and a negative power starts from the reciprocal:
    /// 2048 to the -1 is 512.
    /// </summary>
    [Theory]
    [InlineData(2048, 10, 1048576)]
    [InlineData(2048, -1, 512)]
    [InlineData(1536, 0, 1024)]
    [InlineData(0, 0, 1024)]
    [InlineData(0, -1, 0)] // one / 0 is 0
    [InlineData(1536, 3, 3456)] // 1.5 · 1.5 = 2.25, then 3.375
    [InlineData(1025, 2, 1026)] // rounded at every step, not 1.002 squared exactly
    [InlineData(-2048, 3, -8192)]
    public void Power_multiplies_repeatedly(int x, int power, int expected) =>
        Assert.Equal(expected, XIntMath.Power(R(x), power).raw);

    [Fact]
    public void Clamp_forms_differ_in_bound_order()
    {
        // The integer forms take the lower bound first and test it first. With the bounds
        // reversed, 3 is below 5 and becomes 5, while 7 passes that test and is cut to 1.
        Assert.Equal(5, XIntMath.Clamp(3, 5, 1));
        Assert.Equal(1, XIntMath.Clamp(7, 5, 1));
        Assert.Equal(1L, XIntMath.Clamp(7L, 5L, 1L));
        Assert.Equal(5L, XIntMath.Clamp(3L, 5L, 1L));
        Assert.Equal(3, XIntMath.Clamp(3, 1, 5));
        // The XNumber form takes the upper bound before the lower one, so these bounds are in
        // proper order: 0 rises to 1024 and 7168 drops to 5120.
        Assert.Equal(1024, XIntMath.Clamp(R(0), R(5120), R(1024)).raw);
        Assert.Equal(5120, XIntMath.Clamp(R(7168), R(5120), R(1024)).raw);
        Assert.Equal(3072, XIntMath.Clamp(R(3072), R(5120), R(1024)).raw);
        Assert.Equal(1024, XIntMath.Clamp01(R(5000)).raw);
        Assert.Equal(0, XIntMath.Clamp01(R(-5)).raw);
    }

    [Fact]
    public void Min_max_abs_and_rounding_helpers()
    {
        Assert.Equal(-3, XIntMath.Min(R(-3), R(4)).raw);
        Assert.Equal(4, XIntMath.Max(R(-3), R(4)).raw);
        Assert.Equal(-3, XIntMath.Min(-3, 4));
        Assert.Equal(4L, XIntMath.Max(-3L, 4L));
        Assert.Equal(5, XIntMath.Abs(-5));
        // 2^31 has no positive int, so the magnitude of the minimum stays negative.
        Assert.Equal(int.MinValue, XIntMath.Abs(XNumber.MinValue).raw);
        Assert.Equal(-2, XIntMath.FloorToInt(R(-1536)));
        Assert.Equal(-1, XIntMath.CeilToInt(R(-1536)));
        Assert.Equal(2, XIntMath.RoundToInt(R(1536)));
    }

    [Theory]
    [InlineData(1024, 3072, 512, 2048)]
    [InlineData(1024, 3072, 2048, 3072)] // t clamps to one
    [InlineData(1024, 3072, -1024, 1024)] // t clamps to zero
    [InlineData(1, 1, 512, 2)] // each half rounds on its own
    [InlineData(int.MaxValue, int.MaxValue, 1024, int.MaxValue)]
    public void Scalar_lerp(int from, int to, int t, int expected) =>
        Assert.Equal(expected, XIntMath.Lerp(R(from), R(to), R(t)).raw);

    [Fact]
    public void Vector_lerp_uses_short_floored_products()
    {
        var from = new XVector2(R(2048), R(-1));
        var to = new XVector2(R(4096), R(1));
        XVector2 mid = XIntMath.Lerp(from, to, XNumber.half);
        // The y parts are floored separately: -512 >> 10 is -1 and 512 >> 10 is 0, giving -1. The
        // rounding scalar form would give 0 + 1 = 1.
        Assert.Equal((3072, -1), (mid.x.raw, mid.y.raw));
        Assert.Equal(to, XIntMath.Lerp(from, to, R(5000)));

        // 3000000 · 1024 overflows 32 bits; the scalar form does not.
        XVector2 wrapped = XIntMath.Lerp(XVector2.zero, new XVector2(R(3000000), R(0)), XNumber.one);
        // 3072000000 wraps to -1222967296, and shifting that right by 10 gives -1194304.
        Assert.Equal(-1194304, wrapped.x.raw);
        Assert.Equal(3000000, XIntMath.Lerp(R(0), R(3000000), XNumber.one).raw);
    }

    [Fact]
    public void Inverse_lerp()
    {
        // Equal bounds give zero instead of dividing by their zero distance.
        Assert.Equal(0, XIntMath.InverseLerp(R(7), R(7), R(100)).raw);
        Assert.Equal(512, XIntMath.InverseLerp(R(0), R(2048), R(1024)).raw);
        Assert.Equal(1024, XIntMath.InverseLerp(R(0), R(2048), R(5000)).raw);
        Assert.Equal(0, XIntMath.InverseLerp(R(0), R(2048), R(-5000)).raw);
    }

    /// <summary>
    /// Newton's iteration from above: the estimate falls until it stops shrinking, and the last one
    /// is the floor of the root. For 10 it goes 10, 5, 3 and stops, because the next estimate is 3
    /// again. Zero and one are their own roots and are returned directly.
    /// </summary>
    private static BigInteger ExactRoot(BigInteger n)
    {
        if (n < 2)
        {
            return n;
        }

        BigInteger x = n;
        BigInteger y = (x + 1) / 2;
        while (y < x)
        {
            x = y;
            y = (x + n / x) / 2;
        }

        return x;
    }
}
