using System.Globalization;
using Engine.Maths;

namespace Client.FixMath;

/// <summary>
/// Deterministic 2D vector of <see cref="XNumber"/>. Its products are short: formed in 32 bits and
/// floored, so they wrap once |a · b| reaches 2^31 raw².
/// </summary>
public struct XVector2 : IEquatable<XVector2>
{
    public const int FRACTION_BITS = 10;
    public const int FRACTION_RANGE = 1024;

    public static readonly XVector2 zero = new(XNumber.zero, XNumber.zero);
    public static readonly XVector2 one = new(XNumber.one, XNumber.one);
    public static readonly XVector2 up = new(XNumber.zero, XNumber.one);
    public static readonly XVector2 down = new(XNumber.zero, XNumber.minus_one);
    public static readonly XVector2 left = new(XNumber.minus_one, XNumber.zero);
    public static readonly XVector2 right = new(XNumber.one, XNumber.zero);

    public XNumber x;
    public XNumber y;

    public XVector2(XNumber x)
    {
        this.x = x;
        y = x;
    }

    public XVector2(XNumber x, XNumber y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly XVector2 yx => new(y, x);

    public readonly XVector3 x0z => new(x, XNumber.zero, y);

    public readonly XVector3 xy0 => new(x, y, XNumber.zero);

    public readonly XVector2 MirrorY => new(-x, y);

    public readonly XVector2 cross => new(y, -x);

    public readonly XNumber sqrMagnitude => XNumber.create_row(unchecked((int)(SquaredLength >> 10)));

    /// <summary>The raw length: √(x² + y²) of the raws is already the length times 1024.</summary>
    public readonly XNumber magnitude => XNumber.create_row(XIntMath.Sqrt_Long(SquaredLength));

    public readonly XVector2 normalized
    {
        get
        {
            int m = magnitude.raw;
            return m == 0 ? this : new XVector2(Raw(XNumber.Divide(x.raw, m)), Raw(XNumber.Divide(y.raw, m)));
        }
    }

    private readonly long SquaredLength => (long)x.raw * x.raw + (long)y.raw * y.raw;

    public static XVector2 operator +(XVector2 a, XVector2 b) => new(a.x + b.x, a.y + b.y);

    public static XVector2 operator -(XVector2 a, XVector2 b) => new(a.x - b.x, a.y - b.y);

    public static XVector2 operator -(XVector2 a) => new(-a.x, -a.y);

    public static XVector2 operator *(XVector2 v, XNumber k) => new(Short(v.x.raw, k.raw), Short(v.y.raw, k.raw));

    public static XVector2 operator *(XNumber k, XVector2 v) => v * k;

    public static XVector2 operator *(XVector2 a, XVector2 b) => new(Short(a.x.raw, b.x.raw), Short(a.y.raw, b.y.raw));

    public static XVector2 operator /(XVector2 v, XNumber k)
    {
        if (k.raw == 0)
        {
            MathLog.Error("除0了");
            return zero;
        }

        return new(Raw(XNumber.Divide(v.x.raw, k.raw)), Raw(XNumber.Divide(v.y.raw, k.raw)));
    }

    public static bool operator ==(XVector2 a, XVector2 b) => a.x.raw == b.x.raw && a.y.raw == b.y.raw;

    public static bool operator !=(XVector2 a, XVector2 b) => !(a == b);

    public static implicit operator Vector2(XVector2 v) => new(v.x, v.y);

    public static implicit operator XVector2(Vector2 v) => new(v.X, v.Y);

    public static XNumber Dot(XVector2 a, XVector2 b) =>
        Raw(unchecked((int)(((long)a.x.raw * b.x.raw + (long)a.y.raw * b.y.raw) >> 10)));

    public static XNumber Distance(XVector2 a, XVector2 b) => Raw(XIntMath.Sqrt_Long((a - b).SquaredLength));

    public static XNumber DistanceSquare(XVector2 a, XVector2 b) => Raw(unchecked((int)((a - b).SquaredLength >> 10)));

    /// <summary>Projected as the 3D vectors (x, 0, y), so it rounds exactly as the 3D projection does.</summary>
    public static XVector2 Project(XVector2 v, XVector2 n)
    {
        XVector3 projected = XVector3.Project(v.x0z, n.x0z);
        return new XVector2(projected.x, projected.z);
    }

    /// <summary>The unsigned angle in degrees, 0 when either vector is zero or both are the same.</summary>
    public static XNumber Angle(XVector2 from, XVector2 to)
    {
        if (from == zero || to == zero || from == to)
        {
            return XNumber.zero;
        }

        XNumber c = XIntMath.Clamp(Dot(from.normalized, to.normalized), XNumber.minus_one, XNumber.one);
        return XIntMath.Rad2Deg(XIntMath.Acos(c));
    }

    /// <summary>Negative when <paramref name="to"/> lies clockwise of <paramref name="from"/> (x turned away from y).</summary>
    public static XNumber Angle180(XVector2 from, XVector2 to)
    {
        XNumber a = Angle(from, to);
        return TurnSign(from, to) > 0 ? -a : a;
    }

    /// <summary>The signed angle brought into [0, 360).</summary>
    public static XNumber Angle360(XVector2 from, XVector2 to)
    {
        XNumber a = Angle180(from, to);
        return a.raw < 0 ? a + XIntMath.CIRCLE : a;
    }

    public static XNumber AngleAbs(XVector2 from, XVector2 to) => XIntMath.Abs(Angle180(from, to));

    /// <summary>The angle in radians, without normalising first; a zero vector gives a right angle.</summary>
    public static XNumber AngleRad(XVector2 lhs, XVector2 rhs)
    {
        long product = unchecked((lhs.SquaredLength >> 10) * (rhs.SquaredLength >> 10));
        long p = XIntMath.Sqrt_Long(product);
        if (p == 0)
        {
            return XIntMath.HALF_PI;
        }

        long dot = (long)lhs.x.raw * rhs.x.raw + (long)lhs.y.raw * rhs.y.raw;
        int q = XIntMath.Clamp(unchecked((int)(dot / p)), -1024, 1024);
        return XIntMath.Acos(Raw(q));
    }

    public static XVector2 Parse(string text)
    {
        XNumber[] c = VectorText.ParseComponents(text, 2);
        return new XVector2(c[0], c[1]);
    }

    /// <summary>Turns this vector by <paramref name="angle"/> degrees, x toward y, and returns it.</summary>
    public XVector2 RotateSelf(XNumber angle)
    {
        this = Rotate(angle);
        return this;
    }

    /// <summary>This vector turned by <paramref name="angle"/> degrees, x toward y.</summary>
    public readonly XVector2 Rotate(XNumber angle)
    {
        if (this == zero)
        {
            return this;
        }

        XNumber radians = XIntMath.PI * angle / XIntMath.HALF_CIRCLE;
        int s = XIntMath.Sin(radians.raw);
        int c = XIntMath.Cos(radians.raw);
        unchecked
        {
            int rx = (x.raw * c - y.raw * s) >> 10;
            int ry = (y.raw * c + x.raw * s) >> 10;
            return new XVector2(Raw(rx), Raw(ry));
        }
    }

    public override readonly bool Equals(object? obj) => obj is XVector2 other && Equals(other);

    public readonly bool Equals(XVector2 other) => this == other;

    public override readonly int GetHashCode() => x.raw ^ y.raw;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x, y);

    public readonly string ToString(string fmt) => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x.ToString(fmt), y.ToString(fmt));

    /// <summary>The y component of the 3D cross product of (from.x, 0, from.y) and (to.x, 0, to.y).</summary>
    private static long TurnSign(XVector2 from, XVector2 to) =>
        ((long)from.y.raw * to.x.raw - (long)from.x.raw * to.y.raw) >> 10;

    private static XNumber Short(int a, int b) => Raw(unchecked(a * b) >> 10);

    private static XNumber Raw(int raw) => XNumber.create_row(raw);
}
