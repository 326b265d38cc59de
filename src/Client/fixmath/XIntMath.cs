namespace Client.FixMath;

/// <summary>
/// Deterministic math on <see cref="XNumber"/> and plain integers: bounds, interpolation, angles,
/// table-driven trigonometry, integer roots and powers. Integer arithmetic and table lookups only.
/// Angles are radians as raw values (radians · 1024) unless a name says degrees.
/// </summary>
public static class XIntMath
{
    public const int DOUBLE_FACTOR = 20;
    public const int Muti_DOUBLE_FACTOR = 1048576;
    public const int FACTOR = 10;
    public const int Muti_FACTOR = 1024;
    public const int SQR_FACTOR = 1048576;

    public static readonly XNumber PI = XNumber.create_row(3217);
    public static readonly XNumber TWO_PI = XNumber.create_row(6434);
    public static readonly XNumber ROOT_PI = XNumber.create_row(1815);
    public static readonly XNumber HALF_PI = XNumber.create_row(1608);
    public static readonly XNumber QTR_CIRCLE = XNumber.create_row(92160);
    public static readonly XNumber HALF_CIRCLE = XNumber.create_row(184320);
    public static readonly XNumber CIRCLE = XNumber.create_row(368640);
    public static readonly XNumber MIN_LENGTH = XNumber.create_row(-22528);
    public static readonly XNumber MAX_LENGTH = XNumber.create_row(22528);
    public static readonly XNumber MIN_ANGLE = XNumber.create_row(-6434 * 128);
    public static readonly XNumber MAX_ANGLE = XNumber.create_row(6434 * 128);

    /// <summary>floor(16 · √i) for i = 0..255: the first estimate of the integer square root.</summary>
    internal static readonly int[] sqrtTable = BuildSqrtTable();

    private const int TwoPiRaw = 6434;
    private const int PiRaw = 3217;
    private const int HalfPiRaw = 1608;

    public static XNumber Min(XNumber a, XNumber b) => a.raw <= b.raw ? a : b;

    public static int Min(int a, int b) => a <= b ? a : b;

    public static long Min(long a, long b) => a <= b ? a : b;

    public static XNumber Max(XNumber a, XNumber b) => a.raw >= b.raw ? a : b;

    public static int Max(int a, int b) => a >= b ? a : b;

    public static long Max(long a, long b) => a >= b ? a : b;

    /// <summary>The bounds are not reordered: with min &gt; max the result is min below min and max otherwise.</summary>
    public static int Clamp(int x, int min, int max) => x < min ? min : x > max ? max : x;

    public static long Clamp(long x, long min, long max) => x < min ? min : x > max ? max : x;

    /// <summary>The bounds may come in either order.</summary>
    public static XNumber Clamp(XNumber x, XNumber min, XNumber max)
    {
        XNumber lo = min.raw <= max.raw ? min : max;
        XNumber hi = min.raw <= max.raw ? max : min;
        return x.raw < lo.raw ? lo : x.raw > hi.raw ? hi : x;
    }

    public static XNumber Clamp01(XNumber x) => Clamp(x, XNumber.zero, XNumber.one);

    /// <summary>Each half is rounded on its own, so Lerp(a, a, t) need not be exactly a.</summary>
    public static XNumber Lerp(XNumber from, XNumber to, XNumber t)
    {
        long weight = Clamp01(t).raw;
        long fromPart = ((long)from.raw * (1024 - weight) + 512) >> 10;
        long toPart = ((long)to.raw * weight + 512) >> 10;
        return XNumber.create_row(unchecked((int)(fromPart + toPart)));
    }

    /// <summary>Short products and no rounding term, unlike the scalar form.</summary>
    public static XVector2 Lerp(XVector2 from, XVector2 to, XNumber t)
    {
        int weight = Clamp01(t).raw;
        unchecked
        {
            int x = ((from.x.raw * (1024 - weight)) >> 10) + ((to.x.raw * weight) >> 10);
            int y = ((from.y.raw * (1024 - weight)) >> 10) + ((to.y.raw * weight) >> 10);
            return new XVector2(XNumber.create_row(x), XNumber.create_row(y));
        }
    }

    public static XNumber InverseLerp(XNumber a, XNumber b, XNumber value) =>
        a.raw == b.raw ? XNumber.zero : Clamp01((value - a) / (b - a));

    /// <summary>The minimum value stays the minimum value.</summary>
    public static XNumber Abs(XNumber x) => XNumber.create_row(Abs(x.raw));

    public static int Abs(int x) => XNumber.WrappingAbs(x);

    public static bool Approximately(XNumber a, XNumber b) => XNumber.Approximately(a, b);

    public static int FloorToInt(XNumber a) => a.floor;

    public static int CeilToInt(XNumber a) => a.ceiling;

    public static int RoundToInt(XNumber a) => a.round;

    public static XNumber Deg2Rad(XNumber degrees) => XNumber.create_row(unchecked((int)(((long)degrees.raw * 73205) >> 22)));

    /// <summary>Negative angles are first turned by a full circle, so they come out in the upper half.</summary>
    public static XNumber Rad2Deg(XNumber radians)
    {
        int r = radians.raw < 0 ? unchecked(radians.raw + TwoPiRaw) : radians.raw;
        return XNumber.create_row(unchecked((int)(((long)r * 60078979) >> 20)));
    }

    public static XNumber Cos(XNumber x) => XNumber.create_row(CosLookup(x.raw));

    public static int Cos(int x) => CosLookup(x);

    public static XNumber fastCos(XNumber x) => XNumber.create_row(CosLookup(x.raw));

    public static int fastCos(int x) => CosLookup(x);

    public static XNumber Sin(XNumber x) => XNumber.create_row(CosLookup(unchecked(x.raw - HalfPiRaw)));

    public static int Sin(int x) => CosLookup(unchecked(x - HalfPiRaw));

    public static XNumber fastSin(XNumber x) => XNumber.create_row(CosLookup(unchecked(x.raw - HalfPiRaw)));

    public static XNumber Asin(XNumber x) => XNumber.create_row(AsinLookup(x.raw));

    public static XNumber fastAsin(XNumber x) => XNumber.create_row(AsinLookup(x.raw));

    public static int fastAsin(int x) => AsinLookup(x);

    public static XNumber Acos(XNumber x) => XNumber.create_row(HalfPiRaw - AsinLookup(x.raw));

    public static XNumber Atan(XNumber x)
    {
        // Magnitude in 64 bits: the minimum value then takes the large-argument branch like its neighbours.
        long a = Math.Abs((long)x.raw);
        int angle;
        if (a > 1024)
        {
            // one / a by the scalar quotient; a is positive, so the rounding step adds one.
            int k = (int)((1024L * 2048 / a + 1) >> 1);
            angle = HalfPiRaw - XTriangleTable.atanTable[k];
        }
        else
        {
            angle = XTriangleTable.atanTable[a];
        }

        return XNumber.create_row(x.raw < 0 ? -angle : angle);
    }

    /// <summary>√(raw / 1024) · 1024 is √raw · 32, so the low five bits of the result are always 0.</summary>
    public static XNumber Sqrt(XNumber n)
    {
        if (n.raw < 0)
        {
            MathLog.Error(" Argument of Sqrt shouldn't be negative. " + n.ToString());
            return XNumber.zero;
        }

        return n.raw == 0 ? XNumber.zero : XNumber.create_row(Sqrt_Int(n.raw) << 5);
    }

    /// <summary>floor(√n); 0 for negative n. A table estimate refined by at most two Newton steps.</summary>
    public static int Sqrt_Int(int n)
    {
        int[] t = sqrtTable;
        if (n < 0)
        {
            return 0;
        }

        if (n < 256)
        {
            return t[n] >> 4;
        }

        int e;
        if (n < 65536)
        {
            e = n < 1024 ? t[n >> 2] >> 3
                : n < 4096 ? t[n >> 4] >> 2
                : n < 16384 ? t[n >> 6] >> 1
                : t[n >> 8];
            e += 1;
        }
        else if (n < 1 << 24)
        {
            e = n < 1 << 18 ? t[n >> 10] << 1
                : n < 1 << 20 ? t[n >> 12] << 2
                : n < 1 << 22 ? t[n >> 14] << 3
                : t[n >> 16] << 4;
            e = (e + 1 + n / e) >> 1;
        }
        else
        {
            e = n < 1 << 26 ? t[n >> 18] << 5
                : n < 1 << 28 ? t[n >> 20] << 6
                : n < 1 << 30 ? t[n >> 22] << 7
                : t[n >> 24] << 8;
            e = (e + 1 + n / e) >> 1;
            e = (e + 1 + n / e) >> 1;
        }

        if ((long)e * e > n)
        {
            e -= 1;
        }

        return e;
    }

    /// <summary>floor(√x) as its low 32 bits: roots of x ≥ 2^62 do not fit and come back negative.</summary>
    public static int Sqrt_Long(long x)
    {
        if (x < 0)
        {
            return 0;
        }

        if (x < 1L << 31)
        {
            return Sqrt_Int((int)x);
        }

        long result = 0;
        long bit = 1L << 31;
        int shift = 31;
        while (bit != 0)
        {
            long t = (2 * result + bit) << shift;
            if (x >= t)
            {
                x -= t;
                result += bit;
            }

            shift--;
            bit >>= 1;
        }

        return unchecked((int)result);
    }

    /// <summary>Repeated rounded products, so the result is not exponentiation by squaring.</summary>
    public static XNumber Power(XNumber x, int power)
    {
        int r = XNumber.one.raw;
        // Counted unsigned so the minimum power is 2^31 steps rather than a fault.
        uint steps = power < 0 ? unchecked((uint)-(long)power) : (uint)power;
        for (uint i = 0; i < steps; i++)
        {
            r = unchecked((int)(((long)r * x.raw + 512) >> 10));
        }

        return power < 0 ? XNumber.one / XNumber.create_row(r) : XNumber.create_row(r);
    }

    private static int CosLookup(int x)
    {
        int r = x % TwoPiRaw;
        if (r < 0)
        {
            r = -r;
        }

        if (r >= PiRaw)
        {
            r = TwoPiRaw - r;
        }

        if (r == HalfPiRaw)
        {
            return 0;
        }

        return r < HalfPiRaw ? XTriangleTable.cosTable[r] : -XTriangleTable.cosTable[PiRaw - r];
    }

    private static int AsinLookup(int x)
    {
        int sign = x >= 1 ? 1 : -1;
        // The minimum value's magnitude wraps negative and clamps to 0, which peers rely on.
        int a = Clamp(XNumber.WrappingAbs(x), 0, 1024);
        return XTriangleTable.asinTable[a] * sign;
    }

    private static int[] BuildSqrtTable()
    {
        var table = new int[256];
        for (int i = 0; i < table.Length; i++)
        {
            // floor(16 · √i) is the integer root of 256 · i; counting up keeps it exact.
            int root = 0;
            while ((root + 1) * (root + 1) <= 256 * i)
            {
                root++;
            }

            table[i] = root;
        }

        return table;
    }
}
