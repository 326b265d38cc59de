using Engine.Maths;

namespace Client.FixMath;

/// <summary>
/// A 4x4 matrix of <see cref="XNumber"/>, stored column by column: position i is row i mod 4, column
/// i div 4, and mRC is row R, column C. The builders and <see cref="getInverse"/> are integer
/// arithmetic; the point transforms, <see cref="inverse"/> and <see cref="TRS"/> go through floats and
/// are not bit-exact across devices.
/// </summary>
public struct XMatrix4x4
{
    public XNumber m00, m10, m20, m30;
    public XNumber m01, m11, m21, m31;
    public XNumber m02, m12, m22, m32;
    public XNumber m03, m13, m23, m33;

    public static XMatrix4x4 zero => default;

    public static XMatrix4x4 identity => new() { m00 = XNumber.one, m11 = XNumber.one, m22 = XNumber.one, m33 = XNumber.one };

    public XNumber this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    /// <summary>Row and column are not checked on their own: [4, 0] is position 4, that is m01.</summary>
    public XNumber this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>The engine's float matrix, element for element (MRC is row R, column C there too).</summary>
    public readonly Matrix4x4 floatMatrix => new()
    {
        M00 = m00, M10 = m10, M20 = m20, M30 = m30,
        M01 = m01, M11 = m11, M21 = m21, M31 = m31,
        M02 = m02, M12 = m12, M22 = m22, M32 = m32,
        M03 = m03, M13 = m13, M23 = m23, M33 = m33,
    };

    /// <summary>The float inverse, converted back; not bit-exact across devices.</summary>
    public readonly XMatrix4x4 inverse => floatMatrix.Inverse;

    public static implicit operator Matrix4x4(XMatrix4x4 m) => m.floatMatrix;

    public static implicit operator XMatrix4x4(Matrix4x4 f) => new()
    {
        m00 = f.M00, m10 = f.M10, m20 = f.M20, m30 = f.M30,
        m01 = f.M01, m11 = f.M11, m21 = f.M21, m31 = f.M31,
        m02 = f.M02, m12 = f.M12, m22 = f.M22, m32 = f.M32,
        m03 = f.M03, m13 = f.M13, m23 = f.M23, m33 = f.M33,
    };

    /// <summary>Identity with the offset in the fourth row (m30, m31, m32), where peers keep it.</summary>
    public static XMatrix4x4 transform(XVector3 pos)
    {
        XMatrix4x4 m = identity;
        m.m30 = pos.x;
        m.m31 = pos.y;
        m.m32 = pos.z;
        return m;
    }

    /// <summary>The rotation of <paramref name="q"/> as it stands, without normalising it.</summary>
    public static XMatrix4x4 rotate(XQuaternion q)
    {
        XNumber xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        XNumber xy = q.x * q.y, xz = q.z * q.x, yz = q.z * q.y;
        XNumber xw = q.x * q.w, yw = q.w * q.y, zw = q.z * q.w;
        XNumber one = XNumber.one;
        return new XMatrix4x4
        {
            m00 = one - Twice(yy + zz), m01 = Twice(xy - zw), m02 = Twice(xz + yw),
            m10 = Twice(xy + zw), m11 = one - Twice(xx + zz), m12 = Twice(yz - xw),
            m20 = Twice(xz - yw), m21 = Twice(yz + xw), m22 = one - Twice(xx + yy),
            m33 = one,
        };
    }

    public static XMatrix4x4 scale(XVector3 s) => new() { m00 = s.x, m11 = s.y, m22 = s.z, m33 = XNumber.one };

    /// <summary>
    /// Translation, rotation and scale built in floats. The rotation is rebuilt from the Euler angles
    /// of <paramref name="q"/> first, as peers do.
    /// </summary>
    public static XMatrix4x4 TRS(XVector3 pos, Quaternion q, XVector3 s) =>
        Matrix4x4.TRS(pos, Quaternion.FromEuler(q.ToEuler()), s);

    /// <summary>
    /// Swaps row i with the first row, searched from row 0, that has a non-zero entry in column i,
    /// for every zero diagonal entry; false when there is none.
    /// </summary>
    public static bool adjustMatrix(double[][] rows)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i][i] != 0)
            {
                continue;
            }

            int j = Array.FindIndex(rows, row => row[i] != 0);
            if (j < 0)
            {
                return false;
            }

            (rows[i], rows[j]) = (rows[j], rows[i]);
        }

        return true;
    }

    /// <summary>The matrix on the left of a 4 x 8 grid, the identity on the right.</summary>
    public readonly XNumber[,] getExpandMatrix()
    {
        var grid = new XNumber[4, 8];
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                grid[r, c] = this[r, c];
            }

            grid[r, 4 + r] = XNumber.one;
        }

        return grid;
    }

    /// <summary>
    /// Gauss-Jordan elimination in place. Rows are swapped only when a pivot is exactly zero, so every
    /// matrix with non-zero pivots gives the same bits as plain elimination. False when no row below
    /// offers a non-zero pivot: the matrix is singular in fixed point.
    /// </summary>
    public static bool calculateExpandMatrix(ref XNumber[,] grid)
    {
        for (int i = 0; i < 4; i++)
        {
            if (grid[i, i].raw == 0 && !SwapInPivot(grid, i))
            {
                return false;
            }

            XNumber p = grid[i, i];
            for (int j = 0; j < 8; j++)
            {
                grid[i, j] /= p;
            }

            for (int k = 0; k < 4; k++)
            {
                if (k == i)
                {
                    continue;
                }

                XNumber f = grid[k, i];
                for (int j = 0; j < 8; j++)
                {
                    grid[k, j] -= grid[i, j] * f;
                }
            }
        }

        return true;
    }

    /// <summary>The matrix read back from the right half of the grid.</summary>
    public static XMatrix4x4 getNewMatrix(XNumber[,] grid)
    {
        XMatrix4x4 m = zero;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                m[r + 4 * c] = grid[r, 4 + c];
            }
        }

        return m;
    }

    /// <summary>The fixed-point inverse. A singular matrix logs an error line and gives <see cref="zero"/>.</summary>
    public readonly XMatrix4x4 getInverse()
    {
        XNumber[,] grid = getExpandMatrix();
        if (!calculateExpandMatrix(ref grid))
        {
            MathLog.Error("XMatrix4x4.getInverse: the matrix is singular");
            return zero;
        }

        return getNewMatrix(grid);
    }

    public readonly XVector4 GetColumn(int i) => new(this[4 * i], this[4 * i + 1], this[4 * i + 2], this[4 * i + 3]);

    public readonly XVector4 GetRow(int i) => new(this[i], this[i + 4], this[i + 8], this[i + 12]);

    /// <summary>Writes all four entries or, when a position is out of range, none.</summary>
    public void SetColumn(int i, XVector4 v)
    {
        XMatrix4x4 m = this;
        m[4 * i] = v.x;
        m[4 * i + 1] = v.y;
        m[4 * i + 2] = v.z;
        m[4 * i + 3] = v.w;
        this = m;
    }

    /// <summary>Writes all four entries or, when a position is out of range, none.</summary>
    public void SetRow(int i, XVector4 v)
    {
        XMatrix4x4 m = this;
        m[i] = v.x;
        m[i + 4] = v.y;
        m[i + 8] = v.z;
        m[i + 12] = v.w;
        this = m;
    }

    public void SetTRS(XVector3 pos, XQuaternion q, XVector3 s)
    {
        this = TRS(pos, q, s);
    }

    /// <summary>The full projective transform: the 3x4 result divided by the fourth row's.</summary>
    public readonly XVector3 MultiplyPoint(XVector3 v)
    {
        Matrix4x4 f = floatMatrix;
        Vector3 p = v;
        float w = f.M30 * p.X + f.M31 * p.Y + f.M32 * p.Z + f.M33;
        return f.MultiplyPoint(p) / w;
    }

    /// <summary>Rotation, scale and translation; the fourth row is ignored.</summary>
    public readonly XVector3 MultiplyPoint3x4(XVector3 v) => floatMatrix.MultiplyPoint(v);

    /// <summary>Rotation and scale only: a direction is not translated.</summary>
    public readonly XVector3 MultiplyVector(XVector3 v) => floatMatrix.MultiplyVector(v);

    private static XNumber Twice(XNumber v) => v + v;

    private static bool SwapInPivot(XNumber[,] grid, int i)
    {
        for (int k = i + 1; k < 4; k++)
        {
            if (grid[k, i].raw != 0)
            {
                for (int j = 0; j < 8; j++)
                {
                    (grid[i, j], grid[k, j]) = (grid[k, j], grid[i, j]);
                }

                return true;
            }
        }

        return false;
    }
}
