/*
 * Builds 4D vector arithmetic out of the XNumber operators, so each component follows the scalar
 * rules for rounding and division by zero. Dot underlies magnitude, Distance, Normalize, Project,
 * MoveTowards and ==, which inherit its coarse rounding near zero. The static methods return a new
 * vector, while Set, the indexer's setter and the instance Scale and Normalize overwrite the one
 * they are called on. Equality is tolerant in == and exact in Equals, and the hash follows Equals.
 */
using System.Globalization;

namespace Client.FixMath;

/// <summary>
/// Deterministic 4D vector of <see cref="XNumber"/>. Products are rounded per term, and so is its dot
/// product, which makes <c>==</c> a tolerance test: components within 22 raw compare equal.
/// </summary>
public struct XVector4
{
    public XNumber x;
    public XNumber y;
    public XNumber z;
    public XNumber w;

    public XVector4(XNumber x, XNumber y, XNumber z, XNumber w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public XVector4(XNumber x, XNumber y, XNumber z)
        : this(x, y, z, XNumber.zero)
    {
    }

    public XVector4(XNumber x, XNumber y)
        : this(x, y, XNumber.zero, XNumber.zero)
    {
    }

    public static XVector4 zero => new(XNumber.zero, XNumber.zero, XNumber.zero, XNumber.zero);

    public static XVector4 one => new(XNumber.one, XNumber.one, XNumber.one, XNumber.one);

    public XNumber this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid XVector4 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid XVector4 index!");
            }
        }
    }

    public readonly XVector2 xy => new(x, y);

    public readonly XVector2 zw => new(z, w);

    public readonly XNumber sqrMagnitude => Dot(this, this);

    /// <summary>
    /// The square is rounded to a raw before the root is taken, so a vector whose components are
    /// all within 22 raw has length 0. XVector3.magnitude takes the root of the unrounded sum.
    /// </summary>
    public readonly XNumber magnitude => XIntMath.Sqrt(Dot(this, this));

    public readonly XVector4 normalized => Normalize(this);

    public static XVector4 operator +(XVector4 a, XVector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    public static XVector4 operator -(XVector4 a, XVector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    public static XVector4 operator -(XVector4 a) => new(-a.x, -a.y, -a.z, -a.w);

    public static XVector4 operator *(XVector4 v, XNumber k) => new(v.x * k, v.y * k, v.z * k, v.w * k);

    public static XVector4 operator *(XNumber k, XVector4 v) => v * k;

    /// <summary>Division by zero gives zero silently, by the scalar rule.</summary>
    public static XVector4 operator /(XVector4 v, XNumber k) => new(v.x / k, v.y / k, v.z / k, v.w / k);

    /// <summary>True when the rounded squared difference is 0; not transitive.</summary>
    public static bool operator ==(XVector4 lhs, XVector4 rhs)
    {
        XVector4 d = lhs - rhs;
        // A difference of 22 raw squares to 484, under half of 1024, and rounds to 0; 23 squares
        // to 529 and rounds to 1.
        return Dot(d, d).raw == 0;
    }

    public static bool operator !=(XVector4 lhs, XVector4 rhs) => !(lhs == rhs);

    public static implicit operator XVector4(XVector3 v) => new(v.x, v.y, v.z, XNumber.zero);

    public static implicit operator XVector4(XVector2 v) => new(v.x, v.y, XNumber.zero, XNumber.zero);

    /// <summary>
    /// w is dropped without dividing by it, and since the conversion is implicit, a 4D value passed
    /// as a 3D argument loses it silently.
    /// </summary>
    public static implicit operator XVector3(XVector4 v) => new(v.x, v.y, v.z);

    public static implicit operator XVector2(XVector4 v) => new(v.x, v.y);

    public static XVector4 Scale(XVector4 a, XVector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    /// <summary>
    /// Each product is rounded before the sum: four components of 22 raw give 0, while summing
    /// first would give 1936 &gt;&gt; 10 = 1 and so narrow what == accepts.
    /// </summary>
    public static XNumber Dot(XVector4 a, XVector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static XNumber SqrMagnitude(XVector4 a) => Dot(a, a);

    public static XNumber Magnitude(XVector4 a) => XIntMath.Sqrt(Dot(a, a));

    public static XNumber Distance(XVector4 a, XVector4 b) => Magnitude(a - b);

    /// <summary>Zero when the length is at most one raw step.</summary>
    public static XVector4 Normalize(XVector4 a)
    {
        XNumber m = Magnitude(a);
        return m > XNumber.epsilon ? a / m : zero;
    }

    /// <summary>
    /// b need not be normalised, as Dot(b, b) divides its squared length out: (3, 4, 0, 0) on (2,
    /// 0, 0, 0) gives x = 2 · 6 / 4 = 3. When Dot(b, b) rounds to 0, the scalar division rule makes
    /// the result zero.
    /// </summary>
    public static XVector4 Project(XVector4 a, XVector4 b) => b * Dot(a, b) / Dot(b, b);

    public static XVector4 Lerp(XVector4 a, XVector4 b, XNumber t) => LerpUnclamped(a, b, XIntMath.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 2 to 6 at 1.5 gives 2 + 1.5 · 4 = 8.
    /// </summary>
    public static XVector4 LerpUnclamped(XVector4 a, XVector4 b, XNumber t) =>
        new(a.x + t * (b.x - a.x), a.y + t * (b.y - a.y), a.z + t * (b.z - a.z), a.w + t * (b.w - a.w));

    public static XVector4 MoveTowards(XVector4 current, XVector4 target, XNumber maxDistanceDelta)
    {
        XVector4 diff = target - current;
        XNumber d = diff.magnitude;
        // Stops at the target: from 0 toward 10, a delta of 3 gives 3, and 10 or more gives the
        // target itself. A distance that rounds to 0 also snaps to it, whatever the delta;
        // otherwise a negative delta moves away.
        if (maxDistanceDelta >= d || d.raw == 0)
        {
            return target;
        }

        return current + diff / d * maxDistanceDelta;
    }

    /// <summary>
    /// Taken per component, so the result can equal neither input: x and y of (1, 4) and (3, 2)
    /// give (1, 2).
    /// </summary>
    public static XVector4 Min(XVector4 a, XVector4 b) =>
        new(XIntMath.Min(a.x, b.x), XIntMath.Min(a.y, b.y), XIntMath.Min(a.z, b.z), XIntMath.Min(a.w, b.w));

    public static XVector4 Max(XVector4 a, XVector4 b) =>
        new(XIntMath.Max(a.x, b.x), XIntMath.Max(a.y, b.y), XIntMath.Max(a.z, b.z), XIntMath.Max(a.w, b.w));

    public static XVector4 Parse(string text)
    {
        XNumber[] c = VectorText.ParseComponents(text, 4);
        return new XVector4(c[0], c[1], c[2], c[3]);
    }

    public void Set(XNumber new_x, XNumber new_y, XNumber new_z, XNumber new_w)
    {
        x = new_x;
        y = new_y;
        z = new_z;
        w = new_w;
    }

    /// <summary>Multiplies this vector in place, component by component.</summary>
    public void Scale(XVector4 s)
    {
        this = Scale(this, s);
    }

    public readonly XNumber SqrMagnitude() => Dot(this, this);

    public void Normalize()
    {
        // Called on a readonly field or on a property's value, this changes only a temporary copy.
        this = Normalize(this);
    }

    /// <summary>Exact comparison of the raws, unlike <c>==</c>.</summary>
    public override readonly bool Equals(object? obj) =>
        obj is XVector4 o && o.x.raw == x.raw && o.y.raw == y.raw && o.z.raw == z.raw && o.w.raw == w.raw;

    /// <summary>
    /// Built from the raws to match Equals; two vectors that are == can still hash differently, so
    /// a dictionary matches its keys exactly.
    /// </summary>
    public override readonly int GetHashCode() => x.raw ^ (y.raw << 2) ^ (z.raw >> 2) ^ (w.raw >> 1);

    /// <summary>Components in their own three-decimal form; peers print it so despite the one-decimal pattern.</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", x, y, z, w);

    public readonly string ToString(string fmt) => string.Format(
        CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", x.ToString(fmt), y.ToString(fmt), z.ToString(fmt), w.ToString(fmt));
}
