/*
 * Does fixed-point arithmetic on a single long, raw. Sums, differences and comparisons act on raw
 * directly, and sums and differences wrap silently. Multiplication and division must rescale:
 * small operands take a plain long path, while larger ones go through Int128 and end in
 * FitOrSaturate, which logs and clamps a result that does not fit. Conversions to float, double
 * and text leave the fixed-point domain.
 */
using System.Globalization;

namespace Client.FixMath;

/// <summary>
/// Deterministic 64-bit fixed-point number: <c>raw</c> / 16384 (50 integer bits with the sign, 14 fraction bits).
/// Multiply and divide are exact and saturate, with an error line, when the exact result leaves the
/// 64-bit raw range; the common case stays in plain 64-bit arithmetic.
/// </summary>
public struct LNumber : IComparable<LNumber>, IEquatable<LNumber>
{
    public const int FRACTION_BITS = 14;
    public const int INTEGER_BITS = 50;
    public const int FRACTION_MASK = 16383;
    public const int INTEGER_MASK = -16384;
    public const int FRACTION_RANGE = 16384;
    public const int Muti_FACTOR = 16384;
    public const long Max = 562949953421311;
    public const long FMax = 9999;

    public static readonly LNumber MaxValue = Create_Row(562949953421311);
    public static readonly LNumber MinValue = Create_Row(-562949953421311);
    public static readonly LNumber zero = Create_Row(0);
    public static readonly LNumber Zero = Create_Row(0);
    public static readonly LNumber one = Create_Row(16384);
    public static readonly LNumber minus_one = Create_Row(-16384);
    public static readonly LNumber epsilon = Create_Row(1);

    /// <summary>
    /// Two factors within ±2^31 multiply to at most 2^62, which leaves room in a long for the
    /// rounding term; as values that is ±131072.
    /// </summary>
    private const long FastOperandLimit = 1L << 31;
    /// <summary>
    /// Division first multiplies the dividend by 2^15, so below 2^48 the product stays under 2^63.
    /// </summary>
    private const long FastDividendLimit = 1L << 48;

    public long raw;

    /// <summary><paramref name="i"/> whole units and <paramref name="f"/> ten-thousandths; the sign is negative when exactly one of them is.</summary>
    public static LNumber Create(long i, long f)
    {
        unchecked
        {
            // Create(1, 5000) gives 16384 + 8192 = 24576, or 1.5. When i is 0 the sign comes from
            // f, so Create(0, -5000) is -0.5; with both negative the result is positive.
            long magnitude = (WrappingAbs(i) << FRACTION_BITS) + WrappingAbs(f) * FRACTION_RANGE / 10000;
            return Create_Row((i ^ f) < 0 ? -magnitude : magnitude);
        }
    }

    public static LNumber Create_Row(long i) => new() { raw = i };

    public static implicit operator LNumber(int v) => Create_Row((long)v << FRACTION_BITS);

    public static implicit operator LNumber(long v) => Create_Row(unchecked(v << FRACTION_BITS));

    public static implicit operator float(LNumber v) => (float)(double)v;

    /// <summary>
    /// The shift rounds down and the masked fraction is never negative, so -1.5 (raw -24576) comes
    /// out as -2 + 0.5.
    /// </summary>
    public static explicit operator double(LNumber v) => (v.raw >> FRACTION_BITS) + (v.raw & FRACTION_MASK) / 16384.0;

    /// <summary>
    /// Truncates toward zero: for negatives the added mask turns the downward shift into rounding
    /// up, so -1.5 becomes -1 where Floor gives -2.
    /// </summary>
    public static explicit operator long(LNumber v) => v.raw > 0 ? v.raw >> FRACTION_BITS : (v.raw + FRACTION_MASK) >> FRACTION_BITS;

    public readonly long Floor => raw >> FRACTION_BITS;

    public readonly long Ceiling => unchecked(raw + FRACTION_MASK) >> FRACTION_BITS;

    public static LNumber operator +(LNumber a, LNumber b) => Create_Row(unchecked(a.raw + b.raw));

    public static LNumber operator -(LNumber a, LNumber b) => Create_Row(unchecked(a.raw - b.raw));

    public static LNumber operator -(LNumber a) => Create_Row(unchecked(-a.raw));

    public static LNumber operator *(LNumber a, LNumber b)
    {
        long x = a.raw;
        long y = b.raw;
        if (x >= -FastOperandLimit && x < FastOperandLimit && y >= -FastOperandLimit && y < FastOperandLimit)
        {
            // Adding 8192, half of 16384, before the shift rounds to the nearest raw value, with
            // ties going upward.
            return Create_Row((x * y + 8192) >> FRACTION_BITS);
        }

        Int128 product = ((Int128)x * y + 8192) >> FRACTION_BITS;
        return FitOrSaturate(product, x, y, "LNumber*已越界>");
    }

    /// <summary>Rounds by the sign of the divisor, like <see cref="XNumber"/> division.</summary>
    public static LNumber operator /(LNumber a, LNumber b)
    {
        long x = a.raw;
        long y = b.raw;
        // A zero divisor yields zero, with no error line and no exception.
        if (x == 0 || y == 0)
        {
            return zero;
        }

        int sign = y > 0 ? 1 : -1;
        if (x > -FastDividendLimit && x < FastDividendLimit)
        {
            // Works on twice the quotient, so that adding the sign and halving rounds it: 1 / 3
            // gives 10922, then 10923 >> 1 = 5461. Where the minus stands matters: 1 / -3 gives
            // raw -5462, but -1 / 3 gives -5461.
            return Create_Row((x * 32768 / y + sign) >> 1);
        }

        Int128 quotient = ((Int128)x * 32768 / y + sign) >> 1;
        return FitOrSaturate(quotient, x, y, "LNumber/已越界>");
    }

    /// <summary>
    /// Both sides share one scale, so the raw remainder needs no rescaling and keeps the sign of a;
    /// a zero divisor returns a unchanged.
    /// </summary>
    public static LNumber operator %(LNumber a, LNumber b)
    {
        if (b.raw == 0)
        {
            return a;
        }

        // A remainder by -1 is always 0, and asking the hardware for it faults on the minimum value.
        return b.raw == -1 ? zero : Create_Row(a.raw % b.raw);
    }

    public static bool operator <(LNumber a, LNumber b) => a.raw < b.raw;

    public static bool operator <=(LNumber a, LNumber b) => a.raw <= b.raw;

    public static bool operator >(LNumber a, LNumber b) => a.raw > b.raw;

    public static bool operator >=(LNumber a, LNumber b) => a.raw >= b.raw;

    public static bool operator ==(LNumber a, LNumber b) => a.raw == b.raw;

    public static bool operator !=(LNumber a, LNumber b) => a.raw != b.raw;

    public override readonly bool Equals(object? obj) => obj is LNumber other && other.raw == raw;

    public override readonly int GetHashCode() => unchecked((int)raw ^ (int)(raw >> 32));

    public override readonly string ToString() => ((double)this).ToString("f4", CultureInfo.InvariantCulture);

    public readonly string ToString(string str) => ((double)this).ToString(str, CultureInfo.InvariantCulture);

    public readonly int CompareTo(LNumber other) => raw.CompareTo(other.raw);

    public readonly int CompareTo(long other) => raw.CompareTo(other);

    public readonly bool Equals(LNumber other) => raw == other.raw;

    private static LNumber FitOrSaturate(Int128 exact, long x, long y, string message)
    {
        // Both limits count as overflow, exactly as the peers test them.
        if (exact > long.MinValue && exact < long.MaxValue)
        {
            return Create_Row((long)exact);
        }

        MathLog.Error(message + exact.ToString(CultureInfo.InvariantCulture));
        // A zero operand cannot get this far, because its result fits, so operands that do not
        // share a sign mean an overflow on the negative side.
        bool sameSign = (x > 0 && y > 0) || (x < 0 && y < 0);
        return Create_Row(sameSign ? long.MaxValue : long.MinValue);
    }

    /// <summary>
    /// The minimum value negates to itself here, where Math.Abs would throw.
    /// </summary>
    private static long WrappingAbs(long v) => v < 0 ? unchecked(-v) : v;
}
