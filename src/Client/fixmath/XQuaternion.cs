/*
 * Holds a rotation as four raw/1024 components and builds, combines, blends and applies such
 * rotations in integer arithmetic; only the conversions to and from the engine's quaternion pass
 * through floats. Euler and AngleAxis halve the angle and take its sine and cosine from XIntMath.
 * Euler, Inverse and the blending path of Lerp end in normalized, which relies on Unit and the
 * integer square root. The constructor, the products and AngleAxis store what they compute, so
 * unit length is the caller's concern there. A default value is all zeros, which is not identity.
 */
using System.Globalization;
using Engine.Maths;

namespace Client.FixMath;

/// <summary>
/// Deterministic rotation quaternion of <see cref="XNumber"/>. Angles are degrees. Combining is a
/// floored 64-bit Hamilton product; rotating a point uses short 32-bit products.
/// </summary>
public struct XQuaternion
{
    public const int FRACTION_BITS = 10;
    public const int FRACTION_RANGE = 1024;

    public static readonly XQuaternion identity = new(XNumber.zero, XNumber.zero, XNumber.zero, XNumber.one);

    public XNumber x;
    public XNumber y;
    public XNumber z;
    public XNumber w;

    public XQuaternion(XNumber x, XNumber y, XNumber z, XNumber w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>The unshifted 64-bit sum of the squared raws (not an <see cref="XNumber"/>).</summary>
    public readonly long sqrMagnitude => (long)x.raw * x.raw + (long)y.raw * y.raw + (long)z.raw * z.raw + (long)w.raw * w.raw;

    /// <summary>The raw length.</summary>
    public readonly XNumber magnitude => XNumber.create_row(XIntMath.Sqrt_Long(sqrMagnitude));

    /// <summary>Each component is √(c² · 2^20 / s) with its sign; a zero quaternion gives <see cref="identity"/>.</summary>
    public readonly XQuaternion normalized
    {
        get
        {
            long s = sqrMagnitude;
            if (s <= 0)
            {
                // A zero sum must leave here, since Unit divides by it.
                return identity;
            }

            return new XQuaternion(Unit(x, s), Unit(y, s), Unit(z, s), Unit(w, s));
        }
    }

    public static XQuaternion Euler(XVector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The turn about z first, then x, then y (qY · qX · qZ), normalised.</summary>
    public static XQuaternion Euler(XNumber x, XNumber y, XNumber z)
    {
        // The shift halves the angle and floors it, so a raw of -3 becomes -2.
        int hx = XIntMath.Deg2Rad(x).raw >> 1;
        int hy = XIntMath.Deg2Rad(y).raw >> 1;
        int hz = XIntMath.Deg2Rad(z).raw >> 1;
        // Held as long because a product of three factors near 1024 reaches 2^30 and the sum of
        // two can pass the 32-bit limit. Shifting by 20 removes two of the three scales: 1024³ >>
        // 20 is 1024.
        long cx = XIntMath.Cos(hx), sx = XIntMath.Sin(hx);
        long cy = XIntMath.Cos(hy), sy = XIntMath.Sin(hy);
        long cz = XIntMath.Cos(hz), sz = XIntMath.Sin(hz);
        unchecked
        {
            var q = new XQuaternion(
                Raw((int)((cy * sx * cz + sy * cx * sz) >> 20)),
                Raw((int)((sy * cx * cz - cy * sx * sz) >> 20)),
                Raw((int)((cy * cx * sz - sy * sx * cz) >> 20)),
                Raw((int)((cy * cx * cz + sy * sx * sz) >> 20)));
            return q.normalized;
        }
    }

    /// <summary>Not normalised again: the axis length is divided out through the sine factor only.</summary>
    public static XQuaternion AngleAxis(XNumber angle, XVector3 axis)
    {
        XNumber r = XIntMath.Deg2Rad(angle);
        XNumber m = axis.magnitude;
        // A zero-length axis has no direction; without this exit the result would be (0, 0, 0, c)
        // instead of identity. A length of one raw gives 1024 and passes.
        if (unchecked(m.raw * 1024) <= XNumber.epsilon.raw)
        {
            return identity;
        }

        int h = Short(XNumber.half.raw, r.raw);
        int s = XIntMath.Sin(h);
        int c = XIntMath.Cos(h);
        // Sine over axis length, so that k times the axis has the sine's length. With s = 724 and
        // a length of 2048, k is 362, and 362 · 2048 >> 10 is 724 again.
        int k = XNumber.Divide(s, m.raw);
        return new XQuaternion(Raw(Short(k, axis.x.raw)), Raw(Short(k, axis.y.raw)), Raw(Short(k, axis.z.raw)), Raw(c));
    }

    /// <summary>
    /// The conjugate brought to unit length: it undoes the turn of q but not its scale.
    /// </summary>
    public static XQuaternion Inverse(XQuaternion q) => new XQuaternion(-q.x, -q.y, -q.z, q.w).normalized;

    public static XNumber Dot(XQuaternion a, XQuaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Unclamped; takes the short way round by heading for -q2 when the two point apart.</summary>
    public static XQuaternion Lerp(XQuaternion q1, XQuaternion q2, XNumber t)
    {
        // This exit hands q1 back untouched, so a q1 that is not of unit length stays that way.
        if (t.raw == 0 || q1 == q2)
        {
            return q1;
        }

        XQuaternion target = Dot(q1, q2).raw < 0 ? new XQuaternion(-q2.x, -q2.y, -q2.z, -q2.w) : q2;
        return new XQuaternion(
            q1.x + t * (target.x - q1.x),
            q1.y + t * (target.y - q1.y),
            q1.z + t * (target.z - q1.z),
            q1.w + t * (target.w - q1.w)).normalized;
    }

    public static XQuaternion operator *(XQuaternion l, XQuaternion r)
    {
        // Applied to a point, the product turns by r first, then by l. Each sum is shifted once,
        // after all four terms, so a component loses less than one raw, but long chains can drift
        // from unit length.
        long lx = l.x.raw, ly = l.y.raw, lz = l.z.raw, lw = l.w.raw;
        long rx = r.x.raw, ry = r.y.raw, rz = r.z.raw, rw = r.w.raw;
        unchecked
        {
            return new XQuaternion(
                Raw((int)((lw * rx + lx * rw + ly * rz - lz * ry) >> 10)),
                Raw((int)((lw * ry + ly * rw + lz * rx - lx * rz) >> 10)),
                Raw((int)((lw * rz + lz * rw + lx * ry - ly * rx) >> 10)),
                Raw((int)((lw * rw - lx * rx - ly * ry - lz * rz) >> 10)));
        }
    }

    /// <summary>Rotates <paramref name="point"/>; every product is a short 32-bit one.</summary>
    public static XVector3 operator *(XQuaternion rotation, XVector3 point)
    {
        int qx = rotation.x.raw, qy = rotation.y.raw, qz = rotation.z.raw, qw = rotation.w.raw;
        int px = point.x.raw, py = point.y.raw, pz = point.z.raw;
        unchecked
        {
            // Doubled components give the rotation matrix entries, as in 1 - 2(yy + zz). Each
            // Short floors separately, so regrouping terms changes the bits. With an entry of
            // 1024, a point coordinate must stay below 2^21 raw (2048 units) or the product wraps.
            int x2 = qx * 2, y2 = qy * 2, z2 = qz * 2;
            int xx = Short(x2, qx), yy = Short(y2, qy), zz = Short(z2, qz);
            int xy = Short(y2, qx), xz = Short(z2, qx), yz = Short(z2, qy);
            int wx = Short(x2, qw), wy = Short(y2, qw), wz = Short(z2, qw);
            return new XVector3(
                Raw(Short(1024 - yy - zz, px) + Short(xy - wz, py) + Short(xz + wy, pz)),
                Raw(Short(xy + wz, px) + Short(1024 - xx - zz, py) + Short(yz - wx, pz)),
                Raw(Short(xz - wy, px) + Short(yz + wx, py) + Short(1024 - xx - yy, pz)));
        }
    }

    /// <summary>
    /// Exact on the raws: q and -q differ here although they are the same rotation.
    /// </summary>
    public static bool operator ==(XQuaternion a, XQuaternion b) =>
        a.x.raw == b.x.raw && a.y.raw == b.y.raw && a.z.raw == b.z.raw && a.w.raw == b.w.raw;

    public static bool operator !=(XQuaternion a, XQuaternion b) => !(a == b);

    public static implicit operator Quaternion(XQuaternion q) => new(q.x, q.y, q.z, q.w);

    /// <summary>
    /// Components truncate toward zero and are not normalised: 0.7071 becomes 724 raw.
    /// </summary>
    public static implicit operator XQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public override readonly bool Equals(object? obj) => obj is XQuaternion other && this == other;

    public override readonly int GetHashCode() => x.raw ^ (y.raw << 2) ^ (z.raw >> 2) ^ (w.raw >> 1);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", x, y, z, w);

    /// <summary>Valid while |c| &lt; 2^21 raw; beyond that the 64-bit numerator wraps.</summary>
    private static XNumber Unit(XNumber c, long s)
    {
        // Scaling by 2^20 before dividing leaves the root at scale 1024. For components 3072 and
        // 4096, 3072 gives √377487, about 614 raw, or 0.6. Squaring drops the sign, so the next
        // line restores it.
        int root = XIntMath.Sqrt_Long(unchecked((long)c.raw * c.raw * (1L << 20)) / s);
        return Raw(c.raw >= 1 ? root : -root);
    }

    /// <summary>
    /// Wraps in 32 bits and floors, so Short(-1, 1) is -1 where the XNumber product rounds to 0;
    /// the two are not interchangeable.
    /// </summary>
    private static int Short(int a, int b) => unchecked(a * b) >> 10;

    private static XNumber Raw(int raw) => XNumber.create_row(raw);
}
