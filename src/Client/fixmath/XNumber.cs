using System.Globalization;
using System.Runtime.Serialization;

namespace Client.FixMath;

/// <summary>
/// Deterministic 32-bit fixed-point number: <c>raw</c> / 1024 (22 integer bits with the sign, 10 fraction bits).
/// Every operation is integer arithmetic on the raw value and wraps on overflow, so all clients
/// compute the same bits.
/// </summary>
[Serializable]
public struct XNumber : IComparable<XNumber>, IEquatable<XNumber>, ISerializable
{
    public const int FRACTION_BITS = 10;
    public const int INTEGER_BITS = 22;
    public const int FRACTION_MASK = 1023;
    public const int INTEGER_MASK = -1024;
    public const int FRACTION_RANGE = 1024;

    public static readonly XNumber MaxValue = create_row(int.MaxValue);
    public static readonly XNumber MinValue = create_row(int.MinValue);
    public static readonly XNumber zero = create_row(0);
    public static readonly XNumber one = create_row(1024);
    public static readonly XNumber minus_one = create_row(-1024);
    public static readonly XNumber epsilon = create_row(1);
    public static readonly XNumber two = create_row(2048);
    public static readonly XNumber three = create_row(3072);
    public static readonly XNumber four = create_row(4096);
    public static readonly XNumber five = create_row(5120);
    public static readonly XNumber six = create_row(6144);
    public static readonly XNumber seven = create_row(7168);
    public static readonly XNumber eight = create_row(8192);
    public static readonly XNumber nine = create_row(9216);
    public static readonly XNumber ten = create_row(10240);
    public static readonly XNumber half = create_row(512);
    public static readonly XNumber deviation = create_row(1);
    public static readonly XNumber hundred = create_row(102400);

    /// <summary>Same value as <see cref="zero"/>; it means nothing special to any operation.</summary>
    public static readonly XNumber NegativeInfinity = create_row(0);

    /// <summary>10^10 / 2^k for k = 1..10: the binary digits of a decimal fraction, used by parsing.</summary>
    private static readonly long[] transTable = BuildTransTable();

    public int raw;

    /// <summary><paramref name="i"/> whole units and <paramref name="f"/> thousandths; the sign is negative when exactly one of them is.</summary>
    public XNumber(int i, int f)
    {
        unchecked
        {
            int magnitude = (WrappingAbs(i) << FRACTION_BITS) + WrappingAbs(f) * FRACTION_RANGE / 1000;
            raw = (i ^ f) < 0 ? -magnitude : magnitude;
        }
    }

    private XNumber(SerializationInfo info, StreamingContext context)
    {
        // The entry must hold a 32-bit integer; anything else is a cast failure, not a conversion.
        raw = (int)info.GetValue("raw", typeof(object))!;
    }

    public static XNumber create(int i, int f) => new(i, f);

    public static XNumber create_row(int i) => new() { raw = i };

    public static implicit operator XNumber(int v) => create_row(unchecked(v << FRACTION_BITS));

    public static implicit operator XNumber(uint v) => create_row(unchecked((int)(v << FRACTION_BITS)));

    public static implicit operator XNumber(float x) => create_row(RawFromFloat(x));

    public static implicit operator float(XNumber v) => (float)((v.raw >> FRACTION_BITS) + (v.raw & FRACTION_MASK) / 1024.0);

    public static explicit operator double(XNumber v) => v.raw / 1024.0;

    public static explicit operator int(XNumber v) => v.raw > 0 ? v.raw >> FRACTION_BITS : (v.raw + FRACTION_MASK) >> FRACTION_BITS;

    public readonly int floor => raw >> FRACTION_BITS;

    public readonly int ceiling => unchecked(raw + FRACTION_MASK) >> FRACTION_BITS;

    public readonly int round => unchecked(raw + 512) >> FRACTION_BITS;

    /// <summary>This value taken as degrees, in radians.</summary>
    public readonly XNumber Deg2Rad => XIntMath.Deg2Rad(this);

    /// <summary>This value taken as radians, in degrees.</summary>
    public readonly XNumber Rad2Deg => XIntMath.Rad2Deg(this);

    public static XNumber operator +(XNumber a, XNumber b) => create_row(unchecked(a.raw + b.raw));

    public static XNumber operator -(XNumber a, XNumber b) => create_row(unchecked(a.raw - b.raw));

    public static XNumber operator -(XNumber a) => create_row(unchecked(-a.raw));

    public static XNumber operator *(XNumber a, XNumber b) => create_row(unchecked((int)(((long)a.raw * b.raw + 512) >> FRACTION_BITS)));

    /// <summary>Rounds by the sign of the divisor: 1 / -3 is -342 raw while -1 / 3 is -341.</summary>
    public static XNumber operator /(XNumber a, XNumber b) => create_row(Divide(a.raw, b.raw));

    public static XNumber operator %(XNumber a, XNumber b)
    {
        if (b.raw == 0)
        {
            return a;
        }

        // A remainder by -1 is always 0, and asking the hardware for it faults on the minimum value.
        return b.raw == -1 ? zero : create_row(a.raw % b.raw);
    }

    public static bool operator <(XNumber a, XNumber b) => a.raw < b.raw;

    public static bool operator <=(XNumber a, XNumber b) => a.raw <= b.raw;

    public static bool operator >(XNumber a, XNumber b) => a.raw > b.raw;

    public static bool operator >=(XNumber a, XNumber b) => a.raw >= b.raw;

    public static bool operator ==(XNumber a, XNumber b) => a.raw == b.raw;

    public static bool operator !=(XNumber a, XNumber b) => a.raw != b.raw;

    public static bool Approximately(XNumber lhs, XNumber rhs) => Approximately(lhs, rhs, deviation);

    public static bool Approximately(XNumber lhs, XNumber rhs, XNumber dev)
    {
        // The difference wraps; the minimum difference counts as the maximum, like its neighbours,
        // instead of faulting in the magnitude.
        int difference = unchecked(lhs.raw - rhs.raw);
        int magnitude = difference == int.MinValue ? int.MaxValue : Math.Abs(difference);
        return magnitude <= dev.raw;
    }

    public static void xlerp(ref XNumber from, ref XNumber to, ref XNumber t, out XNumber ret)
    {
        ret = create_row(unchecked(from.raw + ((t.raw * (to.raw - from.raw)) >> FRACTION_BITS)));
    }

    public static bool TryParse(string text, out XNumber result)
    {
        result = zero;
        if (text is null)
        {
            return false;
        }

        string body = text.Trim();
        long sign = one.raw;
        if (body.StartsWith('-'))
        {
            sign = minus_one.raw;
            body = body[1..];
        }

        string[] pieces = body.Split('.');
        if (pieces.Length == 1)
        {
            if (!int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int whole))
            {
                return false;
            }

            result.raw = unchecked((int)((sign * (whole << FRACTION_BITS)) >> FRACTION_BITS));
            return true;
        }

        if (pieces.Length == 2)
        {
            if (!int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int whole)
                || !long.TryParse(pieces[1].PadRight(10, '0'), NumberStyles.Integer, CultureInfo.InvariantCulture, out long digits))
            {
                return false;
            }

            // The fraction bits are OR-ed in, not added: peers combine them that way.
            int bits = ParseFracPart(digits) | unchecked(whole << FRACTION_BITS);
            result.raw = unchecked((int)((sign * bits + 512) >> FRACTION_BITS));
            return true;
        }

        return false;
    }

    public static XNumber Parse(string text)
    {
        if (!TryParse(text, out XNumber result))
        {
            throw new FormatException("Number.Parse: Illegal format" + text);
        }

        return result;
    }

    public override readonly bool Equals(object? obj) => obj is XNumber other && other.raw == raw;

    public override readonly int GetHashCode() => raw;

    public override readonly string ToString() => ((float)this).ToString("f3", CultureInfo.InvariantCulture);

    public readonly string ToString(string format) => ((float)this).ToString(format, CultureInfo.InvariantCulture);

    public readonly int CompareTo(XNumber other) => raw.CompareTo(other.raw);

    public readonly int CompareTo(int other) => raw.CompareTo(other);

    public readonly bool Equals(XNumber other) => raw == other.raw;

    public readonly void GetObjectData(SerializationInfo info, StreamingContext context) => info.AddValue("raw", raw);

    /// <summary>x · 1024 truncated toward zero, saturating at the 32-bit limits; NaN gives 0.</summary>
    internal static int RawFromFloat(float x)
    {
        double scaled = Math.Truncate((double)x * FRACTION_RANGE);
        if (double.IsNaN(scaled))
        {
            return 0;
        }

        if (scaled >= int.MaxValue)
        {
            return int.MaxValue;
        }

        return scaled <= int.MinValue ? int.MinValue : (int)scaled;
    }

    /// <summary>The scalar quotient on raws, shared by the vector and matrix types.</summary>
    internal static int Divide(int a, int b)
    {
        if (a == 0 || b == 0)
        {
            return 0;
        }

        long q = (long)a * 2048 / b;
        return unchecked((int)((q + (b > 0 ? 1 : -1)) >> 1));
    }

    /// <summary>The magnitude, with the minimum value wrapping to itself instead of faulting.</summary>
    internal static int WrappingAbs(int v) => v < 0 ? unchecked(-v) : v;

    private static int ParseFracPart(long digits)
    {
        int bits = 0;
        for (int k = 0; k < transTable.Length; k++)
        {
            long step = transTable[k];
            if (digits / step > 0)
            {
                bits |= 1 << (9 - k);
            }

            digits %= step;
        }

        return bits;
    }

    private static long[] BuildTransTable()
    {
        var table = new long[10];
        for (int k = 1; k <= 10; k++)
        {
            table[k - 1] = 10_000_000_000L >> k;
        }

        return table;
    }
}
