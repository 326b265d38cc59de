/*
 * Pins the exact integer results of XFraction arithmetic, conversions and getGCD. Parts turns a
 * fraction into a plain pair, so the tests compare both stored terms rather than the value they
 * stand for. That keeps unreduced results and wrapped terms visible.
 */
using Client.FixMath;

namespace Client.Tests.FixMath;

public class XFractionTests
{
    private static (int, int) Parts(XFraction f) => (f.Numerator, f.Denominator);

    [Fact]
    public void Arithmetic_uses_cross_products_and_never_reduces()
    {
        // One half plus itself is (1·2 + 1·2, 2·2) = (4, 4), so callers must not expect 1/1.
        // Division multiplies crosswise: (1·4, 2·3) = (4, 6).
        var half = new XFraction(1, 2);
        Assert.Equal((5, 6), Parts(half + new XFraction(1, 3)));
        Assert.Equal((4, 4), Parts(half + half));
        Assert.Equal((0, 4), Parts(half - half));
        Assert.Equal((6, 12), Parts(new XFraction(2, 3) * new XFraction(3, 4)));
        Assert.Equal((4, 6), Parts(half / new XFraction(3, 4)));
    }

    [Fact]
    public void Arithmetic_wraps_at_32_bits()
    {
        // Both products are 2^32, whose low 32 bits are zero, so the denominator is lost as well.
        var big = new XFraction(1 << 16, 1 << 16);
        Assert.Equal((0, 0), Parts(big * big));
        Assert.Equal((int.MinValue, 1), Parts(new XFraction(int.MaxValue, 1) + new XFraction(1, 1)));
    }

    [Theory]
    [InlineData(0.5f, 500)]
    [InlineData(1.9999f, 1999)]
    [InlineData(-0.0019f, -1)]
    [InlineData(0.7f, 700)] // the single-precision product rounds up to 700 before truncation
    [InlineData(1e9f, int.MaxValue)]
    [InlineData(-1e9f, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void From_float_takes_thousandths(float value, int numerator) =>
        Assert.Equal((numerator, 1000), Parts((XFraction)value));

    /// <summary>
    /// A zero denominator gives 0 here, while the float conversion below gives infinity or NaN.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 3)]
    [InlineData(-7, 2, -3)]
    [InlineData(5, 0, 0)]
    [InlineData(int.MinValue, -1, int.MinValue)] // wraps instead of faulting
    [InlineData(int.MinValue, 1, int.MinValue)]
    public void To_int_truncates(int n, int d, int expected) => Assert.Equal(expected, (int)new XFraction(n, d));

    [Fact]
    public void To_float_divides_in_single_precision()
    {
        Assert.Equal(0.5f, (float)new XFraction(1, 2));
        Assert.Equal(float.PositiveInfinity, (float)new XFraction(1, 0));
        Assert.True(float.IsNaN((float)new XFraction(0, 0)));
        Assert.Equal((3, 1), Parts((XFraction)3));
    }

    /// <summary>
    /// With one zero argument the result is the magnitude of the other.
    /// </summary>
    [Theory]
    [InlineData(-12, 18, 6)]
    [InlineData(0, 0, 0)]
    [InlineData(-9, 0, 9)]
    [InlineData(0, 7, 7)]
    [InlineData(17, 5, 1)]
    [InlineData(int.MinValue, 6, 2)] // the magnitude 2^31 is taken unsigned
    [InlineData(int.MinValue, 0, int.MinValue)] // 2^31 comes back wrapped
    public void GCD_of_the_magnitudes(int a, int b, int expected) => Assert.Equal(expected, XFraction.getGCD(a, b));
}
