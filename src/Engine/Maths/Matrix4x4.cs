/*
 * Builds, combines, inverts and applies 4x4 transforms. TRS and Translate produce matrices with
 * the translation in the last column and 0, 0, 0, 1 as the bottom row, and the point and vector
 * maps rely on that bottom row. The product and the inverse work on flat arrays of 16 values in
 * row-major order, which ToArray and FromArray convert to and from the fields, so these two must
 * keep the same order.
 */
namespace Engine.Maths;

/// <summary>
/// A 4x4 float matrix for column vectors (M * v), row-major fields M{row}{column}.
/// Only what the transform hierarchy and the backend need: TRS, product, inverse, point and direction maps.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    /// <summary>
    /// Needed as a starting point because a default matrix is all zeros and would collapse every
    /// point to the origin.
    /// </summary>
    public static Matrix4x4 Identity => new() { M00 = 1, M11 = 1, M22 = 1, M33 = 1 };

    public static Matrix4x4 Translate(Vector3 t)
    {
        var m = Identity;
        m.M03 = t.X;
        m.M13 = t.Y;
        m.M23 = t.Z;
        return m;
    }

    /// <summary>Translation * rotation * scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The formulas below hold only for a unit quaternion; any other length would add unwanted
        // scaling and skew.
        var q = rotation.Normalized;
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Each rotation column is multiplied by one scale component, which is what makes scaling
        // happen first. For 90 degrees about z and scale (2, 1, 1), z and w are both about 0.7071,
        // so M00 is 0 and M10 is 2: the x axis ends up along y with length 2. M30 to M32 keep
        // their default of 0.
        return new Matrix4x4
        {
            M00 = (1 - 2 * (y * y + z * z)) * scale.X,
            M01 = 2 * (x * y - z * w) * scale.Y,
            M02 = 2 * (x * z + y * w) * scale.Z,
            M03 = position.X,
            M10 = 2 * (x * y + z * w) * scale.X,
            M11 = (1 - 2 * (x * x + z * z)) * scale.Y,
            M12 = 2 * (y * z - x * w) * scale.Z,
            M13 = position.Y,
            M20 = 2 * (x * z - y * w) * scale.X,
            M21 = 2 * (y * z + x * w) * scale.Y,
            M22 = (1 - 2 * (x * x + y * y)) * scale.Z,
            M23 = position.Z,
            M33 = 1,
        };
    }

    /// <summary>
    /// Flattens the pair to a row-major slot: row 1, column 2 is slot 6, M12.
    /// </summary>
    public readonly float this[int row, int column] => (row * 4 + column) switch
    {
        0 => M00, 1 => M01, 2 => M02, 3 => M03,
        4 => M10, 5 => M11, 6 => M12, 7 => M13,
        8 => M20, 9 => M21, 10 => M22, 11 => M23,
        12 => M30, 13 => M31, 14 => M32, 15 => M33,
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    /// <summary>
    /// Order matters: applied to a column vector, the product applies b first and then a, so a
    /// parent's matrix belongs on the left of its child's.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new float[16];
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                float sum = 0;
                for (var k = 0; k < 4; k++) sum += a[i, k] * b[k, j];
                r[i * 4 + j] = sum;
            }
        }

        return FromArray(r);
    }

    /// <summary>
    /// Treats the point as having w = 1, which adds the translation. The bottom row is ignored and
    /// there is no division by w, so a projection matrix would not give projected points.
    /// </summary>
    public readonly Vector3 MultiplyPoint(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>
    /// Treats the vector as having w = 0, so translation has no effect. Scale still applies, and a
    /// unit direction may come out with another length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    /// <summary>The inverse by cofactors; a singular matrix (zero scale) gives all zeros.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            var m = ToArray();
            var inv = new float[16];
            // The cofactors are written already transposed, so inv needs only the division by the
            // determinant to become the inverse. They read from m and never from inv, which keeps
            // the order of these assignments free.
            inv[0] = m[5] * m[10] * m[15] - m[5] * m[11] * m[14] - m[9] * m[6] * m[15] + m[9] * m[7] * m[14] + m[13] * m[6] * m[11] - m[13] * m[7] * m[10];
            inv[4] = -m[4] * m[10] * m[15] + m[4] * m[11] * m[14] + m[8] * m[6] * m[15] - m[8] * m[7] * m[14] - m[12] * m[6] * m[11] + m[12] * m[7] * m[10];
            inv[8] = m[4] * m[9] * m[15] - m[4] * m[11] * m[13] - m[8] * m[5] * m[15] + m[8] * m[7] * m[13] + m[12] * m[5] * m[11] - m[12] * m[7] * m[9];
            inv[12] = -m[4] * m[9] * m[14] + m[4] * m[10] * m[13] + m[8] * m[5] * m[14] - m[8] * m[6] * m[13] - m[12] * m[5] * m[10] + m[12] * m[6] * m[9];
            inv[1] = -m[1] * m[10] * m[15] + m[1] * m[11] * m[14] + m[9] * m[2] * m[15] - m[9] * m[3] * m[14] - m[13] * m[2] * m[11] + m[13] * m[3] * m[10];
            inv[5] = m[0] * m[10] * m[15] - m[0] * m[11] * m[14] - m[8] * m[2] * m[15] + m[8] * m[3] * m[14] + m[12] * m[2] * m[11] - m[12] * m[3] * m[10];
            inv[9] = -m[0] * m[9] * m[15] + m[0] * m[11] * m[13] + m[8] * m[1] * m[15] - m[8] * m[3] * m[13] - m[12] * m[1] * m[11] + m[12] * m[3] * m[9];
            inv[13] = m[0] * m[9] * m[14] - m[0] * m[10] * m[13] - m[8] * m[1] * m[14] + m[8] * m[2] * m[13] + m[12] * m[1] * m[10] - m[12] * m[2] * m[9];
            inv[2] = m[1] * m[6] * m[15] - m[1] * m[7] * m[14] - m[5] * m[2] * m[15] + m[5] * m[3] * m[14] + m[13] * m[2] * m[7] - m[13] * m[3] * m[6];
            inv[6] = -m[0] * m[6] * m[15] + m[0] * m[7] * m[14] + m[4] * m[2] * m[15] - m[4] * m[3] * m[14] - m[12] * m[2] * m[7] + m[12] * m[3] * m[6];
            inv[10] = m[0] * m[5] * m[15] - m[0] * m[7] * m[13] - m[4] * m[1] * m[15] + m[4] * m[3] * m[13] + m[12] * m[1] * m[7] - m[12] * m[3] * m[5];
            inv[14] = -m[0] * m[5] * m[14] + m[0] * m[6] * m[13] + m[4] * m[1] * m[14] - m[4] * m[2] * m[13] - m[12] * m[1] * m[6] + m[12] * m[2] * m[5];
            inv[3] = -m[1] * m[6] * m[11] + m[1] * m[7] * m[10] + m[5] * m[2] * m[11] - m[5] * m[3] * m[10] - m[9] * m[2] * m[7] + m[9] * m[3] * m[6];
            inv[7] = m[0] * m[6] * m[11] - m[0] * m[7] * m[10] - m[4] * m[2] * m[11] + m[4] * m[3] * m[10] + m[8] * m[2] * m[7] - m[8] * m[3] * m[6];
            inv[11] = -m[0] * m[5] * m[11] + m[0] * m[7] * m[9] + m[4] * m[1] * m[11] - m[4] * m[3] * m[9] - m[8] * m[1] * m[7] + m[8] * m[3] * m[5];
            inv[15] = m[0] * m[5] * m[10] - m[0] * m[6] * m[9] - m[4] * m[1] * m[10] + m[4] * m[2] * m[9] + m[8] * m[1] * m[6] - m[8] * m[2] * m[5];

            // Expands along the first row of m, using the first column of inv. This must come
            // before the division below, while inv still holds raw cofactors.
            var det = m[0] * inv[0] + m[1] * inv[4] + m[2] * inv[8] + m[3] * inv[12];
            // The limit is absolute, so very small scales count as singular too: a uniform scale
            // of 0.00001 has a determinant of about 1e-15 and gives zeros. Callers can compare the
            // result with default to detect this.
            if (MathF.Abs(det) < 1e-12f) return default;
            for (var i = 0; i < 16; i++) inv[i] /= det;
            return FromArray(inv);
        }
    }

    /// <summary>The 16 values in row-major order.</summary>
    public readonly float[] ToArray() =>
    [
        M00, M01, M02, M03,
        M10, M11, M12, M13,
        M20, M21, M22, M23,
        M30, M31, M32, M33,
    ];

    /// <summary>
    /// Expects at least 16 values in the order ToArray writes; a shorter array throws and extra
    /// values are ignored.
    /// </summary>
    public static Matrix4x4 FromArray(float[] m) => new()
    {
        M00 = m[0], M01 = m[1], M02 = m[2], M03 = m[3],
        M10 = m[4], M11 = m[5], M12 = m[6], M13 = m[7],
        M20 = m[8], M21 = m[9], M22 = m[10], M23 = m[11],
        M30 = m[12], M31 = m[13], M32 = m[14], M33 = m[15],
    };

    /// <summary>
    /// Compares element by element with float's Equals, so there is no tolerance, and NaN matches
    /// NaN, unlike with the == operator on floats.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.ToArray().AsSpan().SequenceEqual(b.ToArray());
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && this == m;
    /// <summary>
    /// Uses only the diagonal of the upper 3x3 part and the translation. Equal matrices still hash
    /// alike; those differing only in other fields collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(M00, M11, M22, M03, M13, M23);
}
