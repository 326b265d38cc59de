/*
 * Fixes the number format that the other fixed-point types build on: a 32-bit raw value with ten
 * fraction bits, so 1024 is one. The tests pin how numbers enter and leave that form, through
 * integers, floats, text and serialisation, and how the operators behave at its edges. Overflow
 * wraps to the low 32 bits, while conversion from float saturates. Zero divisors give defined
 * results instead of exceptions. Expected values are raws, because several cases differ by a
 * single step.
 */
using System.Runtime.Serialization;
using Client.FixMath;

namespace Client.Tests.FixMath;

public class XNumberTests
{
    private static XNumber R(int raw) => XNumber.create_row(raw);

    /// <summary>
    /// The thousandths are scaled and truncated: 999 · 1024 / 1000 is 1022.98, so 2.999 becomes
    /// 2048 + 1022 = 3070. The signs of the two parts multiply, so one negative part makes the
    /// result negative and two make it positive.
    /// </summary>
    [Theory]
    [InlineData(1, 500, 1536)]
    [InlineData(0, -500, -512)]
    [InlineData(-1, 500, -1536)]
    [InlineData(-1, -500, 1536)]
    [InlineData(2, 999, 3070)]
    [InlineData(0, 0, 0)]
    [InlineData(int.MinValue, 0, 0)] // |i| · 1024 wraps to 0 instead of faulting
    public void Create_takes_whole_units_and_thousandths(int i, int f, int expected)
    {
        Assert.Equal(expected, XNumber.create(i, f).raw);
        Assert.Equal(expected, new XNumber(i, f).raw);
    }

    /// <summary>
    /// -2.7 · 1024 is -2764.8 and becomes -2764; rounding down would give -2765.
    /// </summary>
    [Theory]
    [InlineData(0.0009f, 0)]
    [InlineData(-2.7f, -2764)]
    [InlineData(1.5f, 1536)]
    [InlineData(1e10f, int.MaxValue)]
    [InlineData(-1e10f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void From_float_truncates_toward_zero_and_saturates(float value, int expected)
    {
        XNumber x = value;
        Assert.Equal(expected, x.raw);
    }

    [Fact]
    public void Integer_conversions_shift_and_wrap()
    {
        Assert.Equal(3072, ((XNumber)3).raw);
        Assert.Equal(-3072, ((XNumber)(-3)).raw);
        // 2^22 whole units shifted left by 10 is 2^32, so nothing is left in the low 32 bits. An
        // integer from 2^21 upward no longer fits.
        Assert.Equal(0, ((XNumber)(1 << 22)).raw);
        Assert.Equal(unchecked((int)(0xFFFFFFFFu << 10)), ((XNumber)0xFFFFFFFFu).raw);
        Assert.Equal(1.5f, (float)R(1536));
        Assert.Equal(-0.0009765625, (double)R(-1));
    }

    /// <summary>
    /// The integer cast cuts toward zero, while round takes halves upward: 2.5 gives 3 and -2.5
    /// gives -2. Near the maximum the next whole number, 2097152, is out of range and wraps to the
    /// negative end.
    /// </summary>
    [Theory]
    // raw, (int), floor, ceiling, round
    [InlineData(-1536, -1, -2, -1, -1)]
    [InlineData(1536, 1, 1, 2, 2)]
    [InlineData(2560, 2, 2, 3, 3)]
    [InlineData(-2560, -2, -3, -2, -2)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(int.MaxValue, 2097151, 2097151, -2097152, -2097152)] // ceiling and round wrap
    [InlineData(int.MinValue, -2097152, -2097152, -2097152, -2097152)]
    public void Rounding_to_integers(int raw, int toInt, int floor, int ceiling, int round)
    {
        XNumber x = R(raw);
        Assert.Equal(toInt, (int)x);
        Assert.Equal(floor, x.floor);
        Assert.Equal(ceiling, x.ceiling);
        Assert.Equal(round, x.round);
    }

    [Theory]
    [InlineData(1024, 1024, 2048)]
    [InlineData(int.MaxValue, 1, int.MinValue)]
    [InlineData(int.MinValue, -1, int.MaxValue)]
    public void Addition_wraps(int a, int b, int expected)
    {
        Assert.Equal(expected, (R(a) + R(b)).raw);
        // Subtraction wraps the same way, so it recovers the first operand even after the sum has
        // overflowed.
        Assert.Equal(a, (R(expected) - R(b)).raw);
    }

    [Fact]
    public void Negation_of_the_minimum_wraps_to_itself() => Assert.Equal(int.MinValue, (-XNumber.MinValue).raw);

    /// <summary>
    /// The 64-bit product gets 512 added and is shifted right by 10: for 1 and 512 that is 1024
    /// &gt;&gt; 10 = 1, for -1 and 512 it is 0. For int.MaxValue and 2048 the result is 2^32 - 2,
    /// whose low 32 bits read as -2.
    /// </summary>
    [Theory]
    [InlineData(1536, 1536, 2304)]
    [InlineData(-1536, 1536, -2304)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 512, 1)] // rounds half up
    [InlineData(-1, 512, 0)]
    [InlineData(1024, 1024, 1024)]
    [InlineData(-1024, -1024, 1024)]
    [InlineData(int.MaxValue, 1024, int.MaxValue)]
    [InlineData(int.MaxValue, 2048, -2)] // low 32 bits of the 64-bit result
    [InlineData(int.MinValue, int.MinValue, 0)]
    public void Multiplication_rounds_and_keeps_low_bits(int a, int b, int expected) =>
        Assert.Equal(expected, (R(a) * R(b)).raw);

    /// <summary>
    /// For a non-zero dividend, half a step is added with a positive divisor and taken away with a
    /// negative one, and the sum is rounded down. So 1024 / -3072 is -341.33 - 0.5 = -341.83,
    /// giving -342, and -1024 / -1024 is 1023.5, giving 1023. A zero divisor gives zero.
    /// </summary>
    [Theory]
    [InlineData(3072, 2048, 1536)]
    [InlineData(1024, 3072, 341)]
    [InlineData(-1024, 3072, -341)]
    [InlineData(1024, -3072, -342)] // the rounding step uses the divisor's sign
    [InlineData(0, 5, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(1024, 1024, 1024)]
    [InlineData(-1024, -1024, 1023)]
    [InlineData(int.MaxValue, 1, -1024)] // 2^41 - 1024 keeps its low 32 bits
    [InlineData(int.MinValue, -1024, int.MaxValue)]
    [InlineData(int.MinValue, -1, -1)]
    public void Division_rounds_by_the_divisor_sign(int a, int b, int expected) =>
        Assert.Equal(expected, (R(a) / R(b)).raw);

    /// <summary>
    /// A zero divisor returns the dividend. The divisor -1 gives 0 even for the minimum, where the
    /// plain C# operator can throw an overflow exception.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 7)]
    [InlineData(7, -1, 0)]
    [InlineData(int.MinValue, -1, 0)]
    [InlineData(-7, 3, -1)]
    [InlineData(7, -3, 1)]
    [InlineData(int.MinValue, int.MaxValue, -1)]
    public void Remainder_has_the_dividend_sign(int a, int b, int expected) =>
        Assert.Equal(expected, (R(a) % R(b)).raw);

    [Fact]
    public void Angle_conversions()
    {
        Assert.Equal(3217, ((XNumber)180).Deg2Rad.raw);
        Assert.Equal(184320, XIntMath.PI.Rad2Deg.raw);
        // -1608 is about -90 degrees and comes out as about 270, the same direction expressed
        // within one positive circle.
        Assert.Equal(276509, R(-1608).Rad2Deg.raw);
    }

    [Fact]
    public void Comparison_equality_and_hash_work_on_raws()
    {
        Assert.True(R(1) > R(0) && R(0) >= R(0) && R(-1) < R(0) && R(0) <= R(0));
        Assert.Equal(-1, R(1).CompareTo(R(2)));
        // The integer argument is compared with the raw value and is not converted: R(2) equals 2
        // here, although two whole units would be 2048.
        Assert.Equal(1, R(3).CompareTo(2));
        Assert.Equal(0, R(2).CompareTo(2));
        Assert.True(R(5).Equals((object)R(5)));
        Assert.False(R(5).Equals((object)5));
        Assert.Equal(-77, R(-77).GetHashCode());
        Assert.Equal(XNumber.zero, XNumber.NegativeInfinity);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(int.MinValue, 0, false)] // the minimum difference counts as the maximum, not as negative
    [InlineData(int.MaxValue, int.MinValue, true)] // wraps to a difference of -1
    public void Approximately_allows_one_raw_step(int a, int b, bool expected)
    {
        Assert.Equal(expected, XNumber.Approximately(R(a), R(b)));
        Assert.Equal(expected, XIntMath.Approximately(R(a), R(b)));
    }

    /// <summary>
    /// The magnitude of the difference may equal the tolerance but not exceed it, so a negative
    /// tolerance accepts nothing, not even equal values.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 0, int.MaxValue, true)] // as for its neighbours, whose magnitude is the maximum
    [InlineData(int.MinValue, 0, int.MaxValue - 1, false)]
    [InlineData(int.MinValue + 1, 0, int.MaxValue, true)]
    [InlineData(5, 0, -1, false)]
    public void Approximately_with_a_given_tolerance(int a, int b, int dev, bool expected) =>
        Assert.Equal(expected, XNumber.Approximately(R(a), R(b), R(dev)));

    [Fact]
    public void Xlerp_is_unclamped_and_wraps()
    {
        // At one half the result is 1 + 2 · 0.5 = 2. At two it runs past the end to 1 + 2 · 2 = 5,
        // where the clamped Lerp would stop at 3.
        XNumber from = 1, to = 3, t = XNumber.half;
        XNumber.xlerp(ref from, ref to, ref t, out XNumber mid);
        Assert.Equal(2048, mid.raw);
        t = 2;
        XNumber.xlerp(ref from, ref to, ref t, out XNumber beyond);
        Assert.Equal(5120, beyond.raw);
    }

    /// <summary>
    /// Fraction digits are cut, not rounded: 0.1 · 1024 is 102.4 and gives 102, and 0.999 gives
    /// 1022. Surrounding blanks, a plus sign and an empty fraction after the point are accepted.
    /// </summary>
    [Theory]
    [InlineData(" -2.5 ", -2560)]
    [InlineData("3.", 3072)]
    [InlineData("0.0001", 0)]
    [InlineData("1.5", 1536)]
    [InlineData("0.75", 768)]
    [InlineData("0.1", 102)]
    [InlineData("0.999", 1022)]
    [InlineData("12", 12288)]
    [InlineData("-12", -12288)]
    [InlineData("+4", 4096)]
    [InlineData("--5", 5120)]
    [InlineData("1.99999999999", 2047)] // a piece longer than ten digits is not cut
    [InlineData("-1.-5", -1024)] // a signed fraction piece gives no fraction bits
    public void TryParse_accepts(string text, int expected)
    {
        Assert.True(XNumber.TryParse(text, out XNumber x));
        Assert.Equal(expected, x.raw);
        Assert.Equal(expected, XNumber.Parse(text).raw);
    }

    /// <summary>
    /// A whole part is required, and it must fit in an int before scaling. Parse fails on the same
    /// texts and appends the input unchanged to its message, even when it is empty or blank.
    /// </summary>
    [Theory]
    [InlineData(".5")]
    [InlineData("1.2.3")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("-")]
    [InlineData("abc")]
    [InlineData("1.x")]
    [InlineData("2147483648")]
    public void TryParse_rejects_and_leaves_zero(string text)
    {
        Assert.False(XNumber.TryParse(text, out XNumber x));
        Assert.Equal(0, x.raw);
        var error = Assert.Throws<FormatException>(() => XNumber.Parse(text));
        Assert.Equal("Number.Parse: Illegal format" + text, error.Message);
    }

    [Fact]
    public void Fraction_bits_are_ored_into_the_whole_part()
    {
        // "--1.5": the whole part is -1 (-1024), OR 512 gives -512, and the sign turns it to +512.
        Assert.Equal(512, XNumber.Parse("--1.5").raw);
    }

    [Fact]
    public void Text_forms()
    {
        Assert.Equal("1.500", R(1536).ToString());
        // One raw step is about 0.00098, which three decimals show as 0.001, so distinct values
        // can share the same text.
        Assert.Equal("-0.001", R(-1).ToString());
        Assert.Equal("1.5", R(1536).ToString("0.##"));
    }

    // The keyed serialisation interface is the legacy one; scripts still hand values through it.
#pragma warning disable SYSLIB0050
    [Fact]
    public void Serialisation_writes_one_raw_entry_and_reads_it_back()
    {
        var info = new SerializationInfo(typeof(XNumber), new FormatterConverter());
        ((ISerializable)R(-4242)).GetObjectData(info, default);
        Assert.Equal(1, info.MemberCount);
        Assert.Equal(-4242, info.GetInt32("raw"));

        // The deserialising constructor is not public, so it is found by reflection from the two
        // argument types in the array.
        var back = (XNumber)Activator.CreateInstance(
            typeof(XNumber), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance,
            null, [info, default(StreamingContext)], null)!;
        Assert.Equal(-4242, back.raw);
    }

    [Fact]
    public void Serialisation_refuses_an_entry_of_another_type()
    {
        var info = new SerializationInfo(typeof(XNumber), new FormatterConverter());
        // The entry has the right name but holds a long. The value 5 would fit in an int, yet the
        // constructor must reject the type rather than convert it.
        info.AddValue("raw", 5L);
        var error = Assert.Throws<System.Reflection.TargetInvocationException>(() => Activator.CreateInstance(
            typeof(XNumber), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance,
            null, [info, default(StreamingContext)], null));
        // Reflection wraps whatever the constructor throws, so the real error is the inner
        // exception.
        Assert.IsType<InvalidCastException>(error.InnerException);
    }
#pragma warning restore SYSLIB0050
}
