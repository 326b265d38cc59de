/*
 * Pins the arithmetic of LNumber, a fixed-point number whose raw long counts units of 1/16384, so
 * 24576 stands for 1.5. Tests build operands from raw values with R and compare raw results, which
 * makes each rounding step visible. Multiplication and division saturate and write to MathLog,
 * while addition, subtraction and negation wrap. Hand-picked rows sit on the limits between the
 * fast and wide paths, and the random tests recompute the same rules in Int128 as an independent
 * check.
 */
using Client.FixMath;

namespace Client.Tests.FixMath;

public class LNumberTests
{
    private static LNumber R(long raw) => LNumber.Create_Row(raw);

    /// <summary>
    /// Starts collecting log lines and hands the scope back so the caller can end the collection by
    /// disposing it; the returned list stays readable afterwards.
    /// </summary>
    private static List<string> Listen(out MathLog.Scope scope)
    {
        var lines = new List<string>();
        scope = MathLog.Listen(lines);
        return lines;
    }

    /// <summary>
    /// The magnitudes are joined first and the sign applied last, negative when just one argument
    /// is: (−1, 5000) is −(16384 + 8192) = −24576. The fraction truncates: 1 · 16384 / 10000 is
    /// 1.6384 and adds 1 to 49152.
    /// </summary>
    [Theory]
    [InlineData(1, 5000, 24576)]
    [InlineData(-1, 5000, -24576)]
    [InlineData(-1, -5000, 24576)]
    [InlineData(0, -5000, -8192)]
    [InlineData(3, 1, 49153)]
    [InlineData(long.MinValue, 0, 0)] // |i| · 16384 wraps to 0 instead of faulting
    public void Create_takes_whole_units_and_ten_thousandths(long i, long f, long expected) =>
        Assert.Equal(expected, LNumber.Create(i, f).raw);

    [Fact]
    public void Conversions()
    {
        Assert.Equal(-16384L, ((LNumber)(-1)).raw);
        Assert.Equal(5L << 14, ((LNumber)5L).raw);
        Assert.Equal(0L, ((LNumber)(1L << 50)).raw); // wraps
        Assert.Equal(1.5, (double)R(24576));
        Assert.Equal(-1.5f, (float)R(-24576));
        // The cast to long truncates toward zero, so −1.5 gives −1, whereas Floor below gives −2.
        Assert.Equal(-1L, (long)R(-24576));
        Assert.Equal(1L, (long)R(24576));
        Assert.Equal(-2L, R(-24576).Floor);
        Assert.Equal(-1L, R(-24576).Ceiling);
        Assert.Equal(2L, R(24576).Ceiling);
    }

    /// <summary>
    /// The rule is (a · b + 8192) &gt;&gt; 14. For raw 1 · 8192 the sum is 16384 and gives 1; for
    /// −1 · 8192 it is 0, so halves go toward positive infinity. Products of two 32-bit operands
    /// stay within 2^62 and fit a long, which is what the fast path relies on.
    /// </summary>
    [Theory]
    [InlineData(24576, 24576, 36864)]
    [InlineData(-24576, 24576, -36864)]
    [InlineData(16384, 16384, 16384)]
    [InlineData(-16384, -16384, 16384)]
    [InlineData(1, 8192, 1)] // rounds half up
    [InlineData(-1, 8192, 0)]
    [InlineData(0, long.MaxValue, 0)]
    [InlineData(562949953421311, 16384, 562949953421311)] // wide path, exact
    [InlineData(-562949953421311, 16384, -562949953421311)]
    [InlineData(int.MinValue, int.MinValue, 1L << 48)] // largest fast-path operands
    [InlineData(int.MaxValue, int.MaxValue, 281474976448512)]
    [InlineData(1L << 31, 1L << 31, 1L << 48)] // first wide-path operands, same bits
    public void Multiplication_is_exact_and_rounded(long a, long b, long expected) =>
        Assert.Equal(expected, (R(a) * R(b)).raw);

    [Theory]
    [InlineData(1L << 40, 1L << 40, long.MaxValue)] // 2^66 does not fit
    [InlineData(-(1L << 40), -(1L << 40), long.MaxValue)]
    [InlineData(-(1L << 40), 1L << 40, long.MinValue)]
    [InlineData(long.MaxValue, 16384, long.MaxValue)] // the upper limit itself saturates too
    [InlineData(long.MinValue, 16384, long.MinValue)]
    public void Multiplication_saturates_and_logs(long a, long b, long expected)
    {
        List<string> lines = Listen(out MathLog.Scope scope);
        using (scope)
        {
            Assert.Equal(expected, (R(a) * R(b)).raw);
        }

        // The logged number is the exact rounded result before clamping, so it needs 128 bits:
        // 2^40 · 2^40 >> 14 is 2^66.
        Int128 exact = ((Int128)a * b + 8192) >> 14;
        Assert.Equal(["LNumber*已越界>" + exact], lines);
    }

    /// <summary>
    /// The rule is (a · 32768 / b ± 1) &gt;&gt; 1, with the divisor's sign on the 1. For 16384 /
    /// −49152 the quotient is −10922, then −10923, and the shift floors it to −5462. By the same
    /// rule −1 / −1 gives 32767 &gt;&gt; 1 = 16383, one unit below one. Dividing by zero gives 0.
    /// </summary>
    [Theory]
    [InlineData(16384, 49152, 5461)]
    [InlineData(-16384, 49152, -5461)]
    [InlineData(16384, -49152, -5462)] // the rounding step uses the divisor's sign
    [InlineData(0, 7, 0)]
    [InlineData(7, 0, 0)]
    [InlineData(-16384, -16384, 16383)]
    [InlineData(-562949953421311, 16384, -562949953421311)] // wide path
    [InlineData((1L << 48) - 1, 1, 4611686018427371520)] // largest fast-path dividend
    [InlineData(-(1L << 48) + 1, 1, -4611686018427371520)]
    [InlineData(1L << 48, 1, 4611686018427387904)] // first wide-path dividend
    [InlineData(1L << 48, 2, 2305843009213693952)]
    [InlineData(long.MinValue, -1, long.MaxValue)] // saturated, see below
    public void Division_rounds_by_the_divisor_sign(long a, long b, long expected)
    {
        List<string> lines = Listen(out MathLog.Scope scope);
        using (scope)
        {
            Assert.Equal(expected, (R(a) / R(b)).raw);
        }

        // A single row leaves the range; the zero divisor and the largest in-range results must
        // not log.
        Assert.Equal(a == long.MinValue ? 1 : 0, lines.Count);
    }

    /// <summary>
    /// The accepted range excludes both limits, so a result that equals one is logged although its
    /// value does not change: −2^49 / −1 gives (2^64 − 1) &gt;&gt; 1, exactly long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1L << 49, 1, long.MaxValue)] // r would be 2^63
    [InlineData(-(1L << 49), 1, long.MinValue)] // r is exactly the lower limit, which saturates too
    [InlineData(1L << 49, -1, long.MinValue)]
    [InlineData(-(1L << 49), -1, long.MaxValue)] // r is exactly the upper limit
    public void Division_saturates_and_logs(long a, long b, long expected)
    {
        List<string> lines = Listen(out MathLog.Scope scope);
        using (scope)
        {
            Assert.Equal(expected, (R(a) / R(b)).raw);
        }

        Int128 sign = b > 0 ? 1 : -1;
        Int128 exact = ((Int128)a * 32768 / b + sign) >> 1;
        Assert.Equal(["LNumber/已越界>" + exact], lines);
    }

    /// <summary>
    /// A zero divisor returns the dividend instead of throwing. A divisor of −1 gives 0 even for
    /// long.MinValue, a case where the plain C# operator may raise an overflow.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 7)]
    [InlineData(7, -1, 0)]
    [InlineData(long.MinValue, -1, 0)]
    [InlineData(-7, 3, -1)]
    [InlineData(7, -3, 1)]
    public void Remainder_has_the_dividend_sign(long a, long b, long expected) =>
        Assert.Equal(expected, (R(a) % R(b)).raw);

    [Fact]
    public void Addition_and_negation_wrap()
    {
        Assert.Equal(long.MinValue, (R(long.MaxValue) + R(1)).raw);
        Assert.Equal(long.MaxValue, (R(long.MinValue) - R(1)).raw);
        Assert.Equal(long.MinValue, (-R(long.MinValue)).raw);
    }

    [Fact]
    public void Comparison_equality_hash_and_text()
    {
        Assert.True(R(1) > R(0) && R(0) >= R(0) && R(-1) < R(0) && R(0) <= R(0) && R(2) != R(3));
        Assert.Equal(-1, R(1).CompareTo(R(2)));
        // The long is compared with the raw value, not with whole units: raw 3 is above 2,
        // although the number it stands for is far below 2.
        Assert.Equal(1, R(3).CompareTo(2L));
        Assert.True(R(9).Equals((object)R(9)));
        Assert.False(R(9).Equals((object)9L));
        // The hash is that of the raw long, whose upper and lower halves are combined by exclusive
        // or; here both are 1 and cancel to 0.
        Assert.Equal(0, R((1L << 32) + 1).GetHashCode());
        Assert.Equal("1.0000", LNumber.one.ToString());
        Assert.Equal("-1.5000", R(-24576).ToString());
        Assert.Equal("1.5", R(24576).ToString("0.##"));
        Assert.Equal(LNumber.zero, LNumber.Zero);
    }

    [Fact]
    public void Multiplication_matches_the_wide_rule_for_random_operands()
    {
        // The fixed seed repeats the same operands on each run, so a failure can be reproduced.
        var random = new Random(20240611);
        for (int n = 0; n < 4000; n++)
        {
            long a = RandomRaw(random);
            long b = RandomRaw(random);
            Int128 p = ((Int128)a * b + 8192) >> 14;
            // A zero operand gives a product of 0, which is in range, so the sign comparison is
            // reached with nonzero operands and picks the right limit.
            long expected = p > long.MinValue && p < long.MaxValue ? (long)p
                : (a > 0) == (b > 0) ? long.MaxValue : long.MinValue;
            using (MathLog.Listen([]))
            {
                Assert.Equal(expected, (R(a) * R(b)).raw);
            }
        }
    }

    [Fact]
    public void Division_matches_the_wide_rule_for_random_operands()
    {
        var random = new Random(20240612);
        for (int n = 0; n < 4000; n++)
        {
            long a = RandomRaw(random);
            long b = RandomRaw(random);
            long expected;
            // Zero is handled apart: Int128 division by zero throws, and a zero dividend with a
            // negative divisor would give (0 − 1) >> 1 = −1 instead of 0.
            if (a == 0 || b == 0)
            {
                expected = 0;
            }
            else
            {
                Int128 r = ((Int128)a * 32768 / b + (b > 0 ? 1 : -1)) >> 1;
                expected = r > long.MinValue && r < long.MaxValue ? (long)r
                    : (a > 0) == (b > 0) ? long.MaxValue : long.MinValue;
            }

            using (MathLog.Listen([]))
            {
                Assert.Equal(expected, (R(a) / R(b)).raw);
            }
        }
    }

    /// <summary>Mixes small values, values around both fast-path limits and the full 64-bit range.</summary>
    private static long RandomRaw(Random random)
    {
        long magnitude = random.Next(6) switch
        {
            0 => random.NextInt64(0, 1L << 20),
            1 => random.NextInt64(0, 1L << 31),
            2 => (1L << 31) + random.NextInt64(-4, 4),
            3 => (1L << 48) + random.NextInt64(-4, 4),
            4 => random.NextInt64(0, 1L << 50),
            _ => random.NextInt64(long.MinValue, long.MaxValue),
        };
        // The full-range case may already be negative, and unchecked negation leaves long.MinValue
        // as it is instead of throwing.
        return random.Next(2) == 0 ? magnitude : unchecked(-magnitude);
    }
}
