/*
 * Does 3D vector arithmetic on raws, integers holding 1024 times the value, so a product of two
 * raws must be shifted right by 10 to become a raw again. Lengths, distances and normalising run
 * through SquaredLength and an integer square root. Dot, Cross and Project floor 64-bit products,
 * whereas xlerp stays in 32 bits, so swapping one kind of product for another changes results.
 * XVector2.Project calls Project here and shares its rounding.
 */
using System.Globalization;
using Engine.Maths;

namespace Client.FixMath;

/// <summary>
/// Deterministic 3D vector of <see cref="XNumber"/>. Scaling uses the rounded 64-bit scalar product;
/// interpolation uses short 32-bit products, as the script has always seen them.
/// </summary>
public struct XVector3 : IEquatable<XVector3>
{
    public const int FRACTION_BITS = 10;
    public const int FRACTION_RANGE = 1024;

    public static readonly XVector3 zero = new(XNumber.zero, XNumber.zero, XNumber.zero);
    public static readonly XVector3 one = new(XNumber.one, XNumber.one, XNumber.one);
    public static readonly XVector3 up = new(XNumber.zero, XNumber.one, XNumber.zero);
    public static readonly XVector3 down = new(XNumber.zero, XNumber.minus_one, XNumber.zero);
    public static readonly XVector3 left = new(XNumber.minus_one, XNumber.zero, XNumber.zero);
    public static readonly XVector3 right = new(XNumber.one, XNumber.zero, XNumber.zero);
    public static readonly XVector3 forward = new(XNumber.zero, XNumber.zero, XNumber.one);
    public static readonly XVector3 back = new(XNumber.zero, XNumber.zero, XNumber.minus_one);
    /// <summary>
    /// -10035 / 1024 is about -9.8, pointing down the y axis.
    /// </summary>
    public static readonly XVector3 gravity = new(XNumber.zero, XNumber.create_row(-10035), XNumber.zero);

    public XNumber x;
    public XNumber y;
    public XNumber z;

    public XVector3(XNumber x, XNumber y, XNumber z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public readonly XVector2 xz => new(x, z);

    public readonly XVector2 xy => new(x, y);

    public readonly XVector2 zy => new(z, y);

    public readonly XVector3 XZMirror => new(-x, y, -z);

    /// <summary>
    /// For (3, 4, 0) the sum is 3072² + 4096² = 26214400, and the shift makes it 25600, which is
    /// 25.0. The cast wraps from a length of about 1448 units; magnitude works from the unshifted
    /// sum instead.
    /// </summary>
    public readonly XNumber sqrMagnitude => Raw(unchecked((int)(SquaredLength >> 10)));

    /// <summary>The raw length: √(x² + y² + z²) of the raws is already the length times 1024.</summary>
    public readonly XNumber magnitude => Raw(XIntMath.Sqrt_Long(SquaredLength));

    public readonly XVector3 normalized
    {
        get
        {
            int m = magnitude.raw;
            // A zero vector has no direction and comes back unchanged, which also keeps 0 from
            // reaching Quotient as a divisor.
            return m == 0 ? this : new XVector3(Quotient(x, m), Quotient(y, m), Quotient(z, m));
        }
    }

    private readonly long SquaredLength => (long)x.raw * x.raw + (long)y.raw * y.raw + (long)z.raw * z.raw;

    public static XVector3 operator +(XVector3 a, XVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static XVector3 operator -(XVector3 a, XVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static XVector3 operator -(XVector3 a) => new(-a.x, -a.y, -a.z);

    public static XVector3 operator *(XVector3 v, XNumber k) => new(v.x * k, v.y * k, v.z * k);

    public static XVector3 operator *(XNumber k, XVector3 v) => v * k;

    public static XVector3 operator /(XVector3 v, XNumber k)
    {
        if (k.raw == 0)
        {
            MathLog.Error("除0了");
            return zero;
        }

        return new(Quotient(v.x, k.raw), Quotient(v.y, k.raw), Quotient(v.z, k.raw));
    }

    public static bool operator ==(XVector3 a, XVector3 b) => a.x.raw == b.x.raw && a.y.raw == b.y.raw && a.z.raw == b.z.raw;

    public static bool operator !=(XVector3 a, XVector3 b) => !(a == b);

    public static implicit operator Vector3(XVector3 v) => new(v.x, v.y, v.z);

    public static implicit operator XVector3(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>A ground-plane vector: y of the 2D vector becomes z.</summary>
    public static implicit operator XVector3(Vector2 v) => new(v.X, XNumber.zero, v.Y);

    /// <summary>
    /// The three products are summed before the one shift, so the result is floored once. The shift
    /// rounds toward negative infinity: a sum of -1 gives -1 raw, not 0.
    /// </summary>
    public static XNumber Dot(XVector3 a, XVector3 b) =>
        Raw(unchecked((int)(((long)a.x.raw * b.x.raw + (long)a.y.raw * b.y.raw + (long)a.z.raw * b.z.raw) >> 10)));

    public static XNumber Distance(XVector3 a, XVector3 b) => Raw(XIntMath.Sqrt_Long((a - b).SquaredLength));

    /// <summary>
    /// The order of the operands sets the sign: right × up gives z = 1024 · 1024 &gt;&gt; 10 =
    /// 1024, which is forward, and up × right gives back.
    /// </summary>
    public static XVector3 Cross(XVector3 l, XVector3 r) => new(
        CrossTerm(l.y.raw, r.z.raw, l.z.raw, r.y.raw),
        CrossTerm(l.z.raw, r.x.raw, l.x.raw, r.z.raw),
        CrossTerm(l.x.raw, r.y.raw, l.y.raw, r.x.raw));

    /// <summary>The floored projection on the normalised <paramref name="n"/>; a zero normal gives zero.</summary>
    public static XVector3 Project(XVector3 v, XVector3 n)
    {
        XVector3 unit = n.normalized;
        // d is the signed length of v along the unit normal, so the length of n drops out: (3, 4,
        // 0) on (2, 0, 0) has d = 3072 and gives (3, 0, 0).
        int d = Dot(v, unit).raw;
        return new XVector3(Floored(unit.x.raw, d), Floored(unit.y.raw, d), Floored(unit.z.raw, d));
    }

    /// <summary>
    /// The projection's rounding error ends up in this result, so the two parts add up to v
    /// exactly; a zero normal returns v.
    /// </summary>
    public static XVector3 ProjectOnPlane(XVector3 v, XVector3 n) => v - Project(v, n);

    public static XVector3 Lerp(XVector3 from, XVector3 to, XNumber t)
    {
        XNumber clamped = XIntMath.Clamp01(t);
        xlerp(ref from, ref to, ref clamped, out XVector3 ret);
        return ret;
    }

    /// <summary>Unclamped; differences and products are 32-bit and floored.</summary>
    public static void xlerp(ref XVector3 from, ref XVector3 to, ref XNumber t, out XVector3 ret)
    {
        int w = t.raw;
        unchecked
        {
            // At w = 1024 each component lands exactly on its target, unless the product wraps,
            // which starts at a difference of 2^21 raw, or 2048 units. The floor favours the lower
            // value: halfway between 0 and 1 raw gives 0 in both directions.
            ret = new XVector3(
                Raw(from.x.raw + ((w * (to.x.raw - from.x.raw)) >> 10)),
                Raw(from.y.raw + ((w * (to.y.raw - from.y.raw)) >> 10)),
                Raw(from.z.raw + ((w * (to.z.raw - from.z.raw)) >> 10)));
        }
    }

    /// <summary>The unsigned angle in degrees, 0 when either vector is zero or both are the same.</summary>
    public static XNumber Angle(XVector3 lhs, XVector3 rhs)
    {
        // Equal vectors need the shortcut because rounding can leave a unit vector short of 1: (1,
        // 1, 0) normalises to raws of 724, whose dot product is 1048352 >> 10 = 1023.
        if (lhs == zero || rhs == zero || lhs == rhs)
        {
            return XNumber.zero;
        }

        XNumber c = XIntMath.Clamp(Dot(lhs.normalized, rhs.normalized), XNumber.minus_one, XNumber.one);
        return XIntMath.Rad2Deg(XIntMath.Acos(c));
    }

    public static XVector3 Parse(string text)
    {
        XNumber[] c = VectorText.ParseComponents(text, 3);
        return new XVector3(c[0], c[1], c[2]);
    }

    public override readonly bool Equals(object? obj) => obj is XVector3 other && Equals(other);

    public readonly bool Equals(XVector3 other) => this == other;

    public override readonly int GetHashCode() => x.raw ^ y.raw ^ z.raw;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", x, y, z);

    public readonly string ToString(string fmt) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", x.ToString(fmt), y.ToString(fmt), z.ToString(fmt));

    private static XNumber CrossTerm(int a, int b, int c, int d) => Raw(unchecked((int)(((long)a * b - (long)c * d) >> 10)));

    private static XNumber Floored(int a, int b) => Raw(unchecked((int)(((long)a * b) >> 10)));

    /// <summary>
    /// The divisor is a raw and must not be 0; both callers check it first.
    /// </summary>
    private static XNumber Quotient(XNumber c, int divisor) => Raw(XNumber.Divide(c.raw, divisor));

    private static XNumber Raw(int raw) => XNumber.create_row(raw);
}
