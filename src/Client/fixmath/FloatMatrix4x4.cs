/*
 * Builds a transform from position, rotation and scale in single precision, applies it to points
 * and directions, and inverts it. TRS starts from the matrix made by Rotate, scales its columns
 * and fills in the translation. Inverse works in double arrays laid out row by row, and the two
 * private converters carry the fields into and out of that layout.
 */
namespace Client.FixMath;

/// <summary>
/// A plain float 4x4 matrix for column vectors (x' = m00·x + m01·y + m02·z + m03): the
/// non-deterministic side of the fixed-point matrix. mRC is row R, column C.
/// </summary>
public struct FloatMatrix4x4
{
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public static FloatMatrix4x4 Identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };

    public static FloatMatrix4x4 Zero => default;

    /// <summary>Translation times rotation times scale: scale first, translation last.</summary>
    public static FloatMatrix4x4 TRS(FloatVector3 pos, FloatQuaternion q, FloatVector3 s)
    {
        FloatMatrix4x4 m = Rotate(q);
        // Scaling columns rather than rows applies the scale before the rotation. With a quarter
        // turn about z and scale (2, 1, 1), m10 goes from 1 to 2, so the point (1, 0, 0) lands on
        // (0, 2, 0).
        m.m00 *= s.X; m.m10 *= s.X; m.m20 *= s.X;
        m.m01 *= s.Y; m.m11 *= s.Y; m.m21 *= s.Y;
        m.m02 *= s.Z; m.m12 *= s.Z; m.m22 *= s.Z;
        m.m03 = pos.X;
        m.m13 = pos.Y;
        m.m23 = pos.Z;
        return m;
    }

    /// <summary>
    /// Expects a quaternion of length 1 and does not normalise it. (0, 0, 1, 0) gives m00 = m11 =
    /// -1, a half turn about z, but (0, 0, 2, 0) gives m00 = 1 - 2 · 4 = -7, which is no rotation.
    /// </summary>
    public static FloatMatrix4x4 Rotate(FloatQuaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new FloatMatrix4x4
        {
            m00 = 1 - 2 * (yy + zz), m01 = 2 * (xy - wz), m02 = 2 * (xz + wy),
            m10 = 2 * (xy + wz), m11 = 1 - 2 * (xx + zz), m12 = 2 * (yz - wx),
            m20 = 2 * (xz - wy), m21 = 2 * (yz + wx), m22 = 1 - 2 * (xx + yy),
            m33 = 1,
        };
    }

    /// <summary>The inverse by cofactors; a singular matrix gives <see cref="Zero"/>.</summary>
    public readonly FloatMatrix4x4 Inverse()
    {
        // The index is row · 4 + column, so a[6] is m12. Double holds products of three or four
        // float factors without overflow and loses far less to cancellation.
        double[] a = ToRowMajor();
        var inv = new double[16];
        // The cofactors are stored already transposed: inv[4], at row 1 and column 0, is the
        // signed cofactor of a[1], so it uses nothing from row 0 or column 1. Each group of four
        // assignments fills one column of the result.
        inv[0] = a[5] * a[10] * a[15] - a[5] * a[11] * a[14] - a[9] * a[6] * a[15] + a[9] * a[7] * a[14] + a[13] * a[6] * a[11] - a[13] * a[7] * a[10];
        inv[4] = -a[4] * a[10] * a[15] + a[4] * a[11] * a[14] + a[8] * a[6] * a[15] - a[8] * a[7] * a[14] - a[12] * a[6] * a[11] + a[12] * a[7] * a[10];
        inv[8] = a[4] * a[9] * a[15] - a[4] * a[11] * a[13] - a[8] * a[5] * a[15] + a[8] * a[7] * a[13] + a[12] * a[5] * a[11] - a[12] * a[7] * a[9];
        inv[12] = -a[4] * a[9] * a[14] + a[4] * a[10] * a[13] + a[8] * a[5] * a[14] - a[8] * a[6] * a[13] - a[12] * a[5] * a[10] + a[12] * a[6] * a[9];
        inv[1] = -a[1] * a[10] * a[15] + a[1] * a[11] * a[14] + a[9] * a[2] * a[15] - a[9] * a[3] * a[14] - a[13] * a[2] * a[11] + a[13] * a[3] * a[10];
        inv[5] = a[0] * a[10] * a[15] - a[0] * a[11] * a[14] - a[8] * a[2] * a[15] + a[8] * a[3] * a[14] + a[12] * a[2] * a[11] - a[12] * a[3] * a[10];
        inv[9] = -a[0] * a[9] * a[15] + a[0] * a[11] * a[13] + a[8] * a[1] * a[15] - a[8] * a[3] * a[13] - a[12] * a[1] * a[11] + a[12] * a[3] * a[9];
        inv[13] = a[0] * a[9] * a[14] - a[0] * a[10] * a[13] - a[8] * a[1] * a[14] + a[8] * a[2] * a[13] + a[12] * a[1] * a[10] - a[12] * a[2] * a[9];
        inv[2] = a[1] * a[6] * a[15] - a[1] * a[7] * a[14] - a[5] * a[2] * a[15] + a[5] * a[3] * a[14] + a[13] * a[2] * a[7] - a[13] * a[3] * a[6];
        inv[6] = -a[0] * a[6] * a[15] + a[0] * a[7] * a[14] + a[4] * a[2] * a[15] - a[4] * a[3] * a[14] - a[12] * a[2] * a[7] + a[12] * a[3] * a[6];
        inv[10] = a[0] * a[5] * a[15] - a[0] * a[7] * a[13] - a[4] * a[1] * a[15] + a[4] * a[3] * a[13] + a[12] * a[1] * a[7] - a[12] * a[3] * a[5];
        inv[14] = -a[0] * a[5] * a[14] + a[0] * a[6] * a[13] + a[4] * a[1] * a[14] - a[4] * a[2] * a[13] - a[12] * a[1] * a[6] + a[12] * a[2] * a[5];
        inv[3] = -a[1] * a[6] * a[11] + a[1] * a[7] * a[10] + a[5] * a[2] * a[11] - a[5] * a[3] * a[10] - a[9] * a[2] * a[7] + a[9] * a[3] * a[6];
        inv[7] = a[0] * a[6] * a[11] - a[0] * a[7] * a[10] - a[4] * a[2] * a[11] + a[4] * a[3] * a[10] + a[8] * a[2] * a[7] - a[8] * a[3] * a[6];
        inv[11] = -a[0] * a[5] * a[11] + a[0] * a[7] * a[9] + a[4] * a[1] * a[11] - a[4] * a[3] * a[9] - a[8] * a[1] * a[7] + a[8] * a[3] * a[5];
        inv[15] = a[0] * a[5] * a[10] - a[0] * a[6] * a[9] - a[4] * a[1] * a[10] + a[4] * a[2] * a[9] + a[8] * a[1] * a[6] - a[8] * a[2] * a[5];

        // Expands along the first row by reusing the first column of cofactors, so it must run
        // before the loop divides them.
        double det = a[0] * inv[0] + a[1] * inv[4] + a[2] * inv[8] + a[3] * inv[12];
        // Only an exact 0 counts as singular, for example after a scale with Y = 0; a nearly
        // singular matrix goes on and can yield very large entries.
        if (det == 0)
        {
            return Zero;
        }

        for (int i = 0; i < 16; i++)
        {
            inv[i] /= det;
        }

        return FromRowMajor(inv);
    }

    /// <summary>The full projective transform: divides by the fourth row's result.</summary>
    public readonly FloatVector3 MultiplyPoint(FloatVector3 v)
    {
        // A matrix from TRS has the fourth row (0, 0, 0, 1), so w is 1 and the result equals
        // MultiplyPoint3x4. With w = 0 the float division gives infinities or NaN, not an
        // exception.
        float w = m30 * v.X + m31 * v.Y + m32 * v.Z + m33;
        FloatVector3 p = MultiplyPoint3x4(v);
        return new FloatVector3(p.X / w, p.Y / w, p.Z / w);
    }

    /// <summary>Rotation, scale and translation; the fourth row is ignored.</summary>
    public readonly FloatVector3 MultiplyPoint3x4(FloatVector3 v) => new(
        m00 * v.X + m01 * v.Y + m02 * v.Z + m03,
        m10 * v.X + m11 * v.Y + m12 * v.Z + m13,
        m20 * v.X + m21 * v.Y + m22 * v.Z + m23);

    /// <summary>Rotation and scale only: a direction is not translated.</summary>
    public readonly FloatVector3 MultiplyVector(FloatVector3 v) => new(
        m00 * v.X + m01 * v.Y + m02 * v.Z,
        m10 * v.X + m11 * v.Y + m12 * v.Z,
        m20 * v.X + m21 * v.Y + m22 * v.Z);

    /// <summary>
    /// The fields are declared by column but listed here by row, to match the indices in Inverse
    /// and FromRowMajor.
    /// </summary>
    private readonly double[] ToRowMajor() =>
    [
        m00, m01, m02, m03,
        m10, m11, m12, m13,
        m20, m21, m22, m23,
        m30, m31, m32, m33,
    ];

    private static FloatMatrix4x4 FromRowMajor(double[] a) => new()
    {
        m00 = (float)a[0], m01 = (float)a[1], m02 = (float)a[2], m03 = (float)a[3],
        m10 = (float)a[4], m11 = (float)a[5], m12 = (float)a[6], m13 = (float)a[7],
        m20 = (float)a[8], m21 = (float)a[9], m22 = (float)a[10], m23 = (float)a[11],
        m30 = (float)a[12], m31 = (float)a[13], m32 = (float)a[14], m33 = (float)a[15],
    };
}
