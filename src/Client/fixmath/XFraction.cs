namespace Client.FixMath;

/// <summary>
/// An exact integer fraction combined by cross products. It is never reduced and nothing checks the
/// denominator; every operation wraps at 32 bits.
/// </summary>
public struct XFraction
{
    public int Numerator;
    public int Denominator;

    public XFraction(int num, int den)
    {
        Numerator = num;
        Denominator = den;
    }

    public static explicit operator XFraction(int n) => new(n, 1);

    /// <summary>Thousandths of <paramref name="f"/>; the product is taken in single precision as peers take it.</summary>
    public static explicit operator XFraction(float f)
    {
        float scaled = MathF.Truncate(f * 1000f);
        int numerator = float.IsNaN(scaled) ? 0
            : scaled >= int.MaxValue ? int.MaxValue
            : scaled <= int.MinValue ? int.MinValue
            : (int)scaled;
        return new XFraction(numerator, 1000);
    }

    public static explicit operator int(XFraction v)
    {
        if (v.Denominator == 0)
        {
            return 0;
        }

        // Dividing the minimum value by -1 faults in hardware; the wrapped quotient is the minimum itself.
        return v.Denominator == -1 ? unchecked(-v.Numerator) : v.Numerator / v.Denominator;
    }

    public static explicit operator float(XFraction v) => (float)v.Numerator / v.Denominator;

    public static XFraction operator +(XFraction l, XFraction r) =>
        unchecked(new XFraction(l.Numerator * r.Denominator + r.Numerator * l.Denominator, l.Denominator * r.Denominator));

    public static XFraction operator -(XFraction l, XFraction r) =>
        unchecked(new XFraction(l.Numerator * r.Denominator - r.Numerator * l.Denominator, l.Denominator * r.Denominator));

    public static XFraction operator *(XFraction l, XFraction r) =>
        unchecked(new XFraction(l.Numerator * r.Numerator, l.Denominator * r.Denominator));

    public static XFraction operator /(XFraction l, XFraction r) =>
        unchecked(new XFraction(l.Numerator * r.Denominator, l.Denominator * r.Numerator));

    /// <summary>
    /// Euclid on the magnitudes. They are taken unsigned so the minimum value works; a divisor of 2^31
    /// comes back wrapped, as the minimum value.
    /// </summary>
    public static int getGCD(int num1, int num2)
    {
        uint a = Magnitude(num1);
        uint b = Magnitude(num2);
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return unchecked((int)a);
    }

    private static uint Magnitude(int v) => v < 0 ? unchecked((uint)-(long)v) : (uint)v;
}
