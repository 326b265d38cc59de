/*
 * Tests XMatrix4x4 storage, builders and inversion, together with conversions to and from the
 * engine's float types. Matrices are flattened with Raws and mostly compared bit for bit, so a
 * change in rounding or in the order of operations fails even when the value is nearly the same.
 * The fixed-point inverse is checked in three ways: against literal matrices, against PlainInverse
 * on random input, and by multiplying back and measuring the distance from identity. The random
 * matrices come from seeded generators, so a failure repeats. The float path has looser tolerances
 * wherever angles are involved.
 */
using Client.FixMath;
using Engine.Maths;

namespace Client.Tests.FixMath;

public class XMatrix4x4Tests
{
    private static XNumber R(int raw) => XNumber.create_row(raw);

    /// <summary>
    /// Lists the entries in index order, which runs down the columns. A literal array compared with
    /// this result must therefore be written column by column, unlike the input of FromRows.
    /// </summary>
    private static int[] Raws(XMatrix4x4 m) => Enumerable.Range(0, 16).Select(i => m[i].raw).ToArray();

    private static (int, int, int, int) Raws(XVector4 v) => (v.x.raw, v.y.raw, v.z.raw, v.w.raw);

    /// <summary>Rows written out, turned into the column-major positions.</summary>
    private static XMatrix4x4 FromRows(int[,] rows)
    {
        XMatrix4x4 m = XMatrix4x4.zero;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                m[r, c] = R(rows[r, c]);
            }
        }

        return m;
    }

    [Fact]
    public void Positions_are_column_major()
    {
        XMatrix4x4 m = XMatrix4x4.zero;
        for (int i = 0; i < 16; i++)
        {
            // Position i holds i + 1, so a value reveals where it is stored: row 1, column 2 is
            // position 1 + 4 · 2 = 9 and holds 10.
            m[i] = R(i + 1);
        }

        Assert.Equal((1, 2, 3, 4), (m.m00.raw, m.m10.raw, m.m20.raw, m.m30.raw));
        Assert.Equal((5, 9, 13), (m.m01.raw, m.m02.raw, m.m03.raw));
        Assert.Equal(16, m.m33.raw);
        Assert.Equal(m.m12, m[1, 2]);
        Assert.Equal(m.m01, m[4, 0]); // row and column are not checked on their own
        Assert.Equal((5, 6, 7, 8), Raws(m.GetColumn(1)));
        Assert.Equal((2, 6, 10, 14), Raws(m.GetRow(1)));
    }

    [Fact]
    public void Out_of_range_positions_fail_and_leave_the_matrix_unchanged()
    {
        XMatrix4x4 m = XMatrix4x4.transform(new XVector3(1, 2, 3));
        // The snapshot is compared after all the failing calls, so a write that got partly through
        // before throwing would be noticed.
        int[] before = Raws(m);
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m.GetRow(4)).Message);
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[16]).Message);
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[-1] = XNumber.one).Message);
        // Row 4 maps to positions 4, 8, 12 and 16, and just the last is out of range. The setter
        // must therefore check before storing anything, or three entries would already have
        // changed.
        Assert.Throws<IndexOutOfRangeException>(() => m.SetRow(4, XVector4.one));
        Assert.Throws<IndexOutOfRangeException>(() => m.SetColumn(4, XVector4.one));
        Assert.Equal(before, Raws(m));
    }

    [Fact]
    public void Rows_and_columns_are_written_in_order()
    {
        XMatrix4x4 m = XMatrix4x4.zero;
        m.SetRow(2, new XVector4(1, 2, 3, 4));
        Assert.Equal((1024, 2048, 3072, 4096), (m.m20.raw, m.m21.raw, m.m22.raw, m.m23.raw));
        // Column 0 crosses row 2, so m20 goes from 1024 to 7168. The later write wins.
        m.SetColumn(0, new XVector4(5, 6, 7, 8));
        Assert.Equal((5120, 6144, 7168, 8192), (m.m00.raw, m.m10.raw, m.m20.raw, m.m30.raw));
    }

    [Fact]
    public void Builders()
    {
        // The offset goes into the fourth row and the fourth column stays zero. TRS matrices are
        // used differently below, with the offset applied by MultiplyPoint, so the two layouts
        // must not be mixed up.
        XMatrix4x4 t = XMatrix4x4.transform(new XVector3(1, 2, 3));
        Assert.Equal((1024, 2048, 3072), (t.m30.raw, t.m31.raw, t.m32.raw));
        Assert.Equal((0, 0, 0), (t.m03.raw, t.m13.raw, t.m23.raw));
        Assert.Equal((1024, 2048, 3072, 1024), Raws(t.GetRow(3)));

        XMatrix4x4 s = XMatrix4x4.scale(new XVector3(2, 4, 1));
        Assert.Equal(new[] { 2048, 0, 0, 0, 0, 4096, 0, 0, 0, 0, 1024, 0, 0, 0, 0, 1024 }, Raws(s));
        Assert.Equal(new[] { 1024, 0, 0, 0, 0, 1024, 0, 0, 0, 0, 1024, 0, 0, 0, 0, 1024 }, Raws(XMatrix4x4.identity));
        Assert.All(Raws(XMatrix4x4.zero), v => Assert.Equal(0, v));
    }

    [Fact]
    public void Rotation_of_a_quarter_turn_about_z()
    {
        // The first column, (0, 1024, 0), is where the x axis ends up: a positive quarter turn
        // about z carries x to y.
        XMatrix4x4 m = XMatrix4x4.rotate(XQuaternion.AngleAxis(90, XVector3.forward));
        Assert.Equal(FromRows(new[,] { { 0, -1024, 0, 0 }, { 1024, 0, 0, 0 }, { 0, 0, 1024, 0 }, { 0, 0, 0, 1024 } }), m, MatrixEquality);
        Assert.Equal(Raws(XMatrix4x4.identity), Raws(XMatrix4x4.rotate(XQuaternion.identity)));
    }

    [Fact]
    public void Inverse_of_simple_matrices()
    {
        Assert.Equal(Raws(XMatrix4x4.identity), Raws(XMatrix4x4.identity.getInverse()));
        // These scales are powers of two, so their reciprocals 512 and 256 are exact and no
        // tolerance is needed.
        Assert.Equal(Raws(XMatrix4x4.scale(new XVector3(XNumber.half, R(256), 1))), Raws(XMatrix4x4.scale(new XVector3(2, 4, 1)).getInverse()));
        // A negative pivot leaves 1023 on the diagonal: -2 inverts to about -0.5 with the scalar rounding.
        Assert.Equal(-513, XMatrix4x4.scale(new XVector3(-2, 1, 1)).getInverse().m00.raw);
    }

    [Fact]
    public void Inverse_swaps_rows_for_a_zero_pivot()
    {
        XMatrix4x4 m = XMatrix4x4.rotate(XQuaternion.AngleAxis(90, XVector3.forward));
        XMatrix4x4 inverse = m.getInverse();
        // The turn back: the transpose, with -1 coming out as -1025 through the scalar quotient by -1.
        Assert.Equal(FromRows(new[,] { { 0, 1024, 0, 0 }, { -1025, 0, 0, 0 }, { 0, 0, 1024, 0 }, { 0, 0, 0, 1024 } }), inverse, MatrixEquality);
        // The entry of -1025 meets -1024 in the product and gives 1025, one raw step from
        // identity, which the tolerance of 2 allows.
        AssertNearIdentity(Multiply(m, inverse), 2);
    }

    [Fact]
    public void Inverse_with_non_zero_pivots_is_plain_elimination_bit_for_bit()
    {
        var random = new Random(5107);
        for (int n = 0; n < 300; n++)
        {
            XMatrix4x4 m = RandomInvertible(random);
            // A zero on the diagonal may need a row swap, which the reference does not do, so such
            // matrices are passed over.
            if (Enumerable.Range(0, 4).Any(i => m[i, i].raw == 0))
            {
                continue;
            }

            // A pivot can also become zero during the elimination. The reference then returns null
            // and this round compares nothing.
            XMatrix4x4? plain = PlainInverse(m);
            if (plain is { } expected)
            {
                Assert.Equal(Raws(expected), Raws(m.getInverse()));
            }
        }
    }

    [Fact]
    public void Matrix_times_inverse_is_close_to_identity()
    {
        // Quarter turns give zero pivots; small turns keep the diagonal large.
        var random = new Random(5108);
        for (int n = 0; n < 300; n++)
        {
            // Small turns are needed for a meaningful tolerance: a tiny pivot would magnify the
            // rounding errors far beyond 24 raw, which is about 0.023.
            XMatrix4x4 m = RandomInvertible(random, smallTurns: true);
            AssertNearIdentity(Multiply(m, m.getInverse()), 24);
        }
    }

    [Fact]
    public void Singular_matrices_log_and_give_zero()
    {
        var lines = new List<string>();
        using (MathLog.Listen(lines))
        {
            Assert.All(Raws(XMatrix4x4.zero.getInverse()), v => Assert.Equal(0, v));
            // Subtracting the first row from the second leaves the second row's left half all
            // zero. No row below has a non-zero entry in that column either, so there is no pivot
            // to swap in.
            XMatrix4x4 twoEqualRows = FromRows(new[,] { { 1024, 2048, 0, 0 }, { 1024, 2048, 0, 0 }, { 0, 0, 1024, 0 }, { 0, 0, 0, 1024 } });
            Assert.All(Raws(twoEqualRows.getInverse()), v => Assert.Equal(0, v));
        }

        Assert.Equal(["XMatrix4x4.getInverse: the matrix is singular", "XMatrix4x4.getInverse: the matrix is singular"], lines);
    }

    [Fact]
    public void Inverse_steps_work_on_a_four_by_eight_grid()
    {
        XMatrix4x4 s = XMatrix4x4.scale(new XVector3(2, 4, 1));
        // The left four columns hold the matrix and the right four the identity, so grid[0, 4]
        // starts as 1024.
        XNumber[,] grid = s.getExpandMatrix();
        Assert.Equal((4, 8), (grid.GetLength(0), grid.GetLength(1)));
        Assert.Equal((2048, 1024, 0), (grid[0, 0].raw, grid[0, 4].raw, grid[0, 5].raw));
        // Elimination works in the grid itself: the left half becomes the identity and the right
        // half the inverse. getNewMatrix must therefore be called after this step, when it reads
        // 512 as the reciprocal of 2.
        Assert.True(XMatrix4x4.calculateExpandMatrix(ref grid));
        Assert.Equal((1024, 512), (grid[0, 0].raw, grid[0, 4].raw));
        Assert.Equal(Raws(s.getInverse()), Raws(XMatrix4x4.getNewMatrix(grid)));
    }

    [Fact]
    public void Adjust_matrix_swaps_in_non_zero_diagonals()
    {
        double[][] rows = [[0, 1], [1, 0]];
        // The rows are exchanged inside the array passed in, which is why the next line looks at
        // the same variable. In the second case column 0 is zero in both rows, so no exchange can
        // help and the result is false.
        Assert.True(XMatrix4x4.adjustMatrix(rows));
        Assert.Equal([[1.0, 0], [0, 1.0]], rows);
        Assert.False(XMatrix4x4.adjustMatrix([[0, 1], [0, 1]]));
    }

    [Fact]
    public void Float_path()
    {
        XMatrix4x4 s = XMatrix4x4.scale(new XVector3(2, 4, 1));
        Matrix4x4 f = s.floatMatrix;
        Assert.Equal((2f, 4f, 1f, 1f), (f.M00, f.M11, f.M22, f.M33));
        // The float and fixed-point inverses agree to the last bit here because 2, 4 and 1 and
        // their reciprocals are exact in both number forms. Other scales could differ by rounding.
        Assert.Equal(Raws(s.getInverse()), Raws(s.inverse));
        XMatrix4x4 back = f;
        Assert.Equal(Raws(s), Raws(back));
        Assert.Equal(Raws(s), Raws(XIntMathTools.Convert(f)));

        // A point is scaled and then moved: 1 · 2 + (1, 2, 3) = (3, 4, 5). A vector has no
        // position, so MultiplyVector leaves out the offset and gives (2, 2, 2).
        XMatrix4x4 trs = XMatrix4x4.TRS(new XVector3(1, 2, 3), Quaternion.Identity, new XVector3(2, 2, 2));
        Assert.Equal(new XVector3(3, 4, 5), trs.MultiplyPoint3x4(XVector3.one));
        Assert.Equal(new XVector3(3, 4, 5), trs.MultiplyPoint(XVector3.one));
        Assert.Equal(new XVector3(2, 2, 2), trs.MultiplyVector(XVector3.one));

        XMatrix4x4 turned = XMatrix4x4.zero;
        // SetTRS fills a matrix that starts as all zeros, so no entry may rely on earlier content.
        // The small ranges below absorb the rounding of the turn.
        turned.SetTRS(XVector3.zero, XQuaternion.AngleAxis(90, XVector3.forward), XVector3.one);
        XVector3 up = turned.MultiplyVector(XVector3.right);
        Assert.InRange(up.x.raw, -2, 2);
        Assert.InRange(up.y.raw, 1021, 1024);
    }

    [Fact]
    public void The_engines_own_vector_rotation_and_matrix_convert_both_ways()
    {
        var position = new Vector3(1.5f, -2, 3);
        var rotation = Quaternion.AngleAxis(90, Vector3.Up);
        Matrix4x4 world = Matrix4x4.TRS(position, rotation, new Vector3(2, 2, 2));

        XVector3 fixedPosition = XIntMathTools.Convert(position);
        XQuaternion fixedRotation = XIntMathTools.Convert(rotation);
        // These coordinates are multiples of 1/1024, so they survive both conversions exactly. The
        // rotation does not: 0.70711 · 1024 is 724.08 and is stored as 724.
        Assert.Equal(new XVector3(XNumber.create(1, 500), -2, 3), fixedPosition);
        Assert.Equal((0, 724, 0, 724), (fixedRotation.x.raw, fixedRotation.y.raw, fixedRotation.z.raw, fixedRotation.w.raw));
        Assert.Equal(position, (Vector3)fixedPosition);
        Quaternion floatRotation = fixedRotation;
        // For two unit quaternions a dot product near 1 means the same rotation. The margin covers
        // the cut to 724.
        Assert.InRange(Quaternion.Dot(floatRotation, rotation), 0.999f, 1.001f);

        XMatrix4x4 fixedWorld = XIntMathTools.Convert(world);
        XVector3 moved = fixedWorld.MultiplyPoint3x4(XVector3.forward);
        XVector3 expected = world.MultiplyPoint(Vector3.Forward);
        // Four raw steps are about 0.004, room for the rounded matrix entries and the rounded
        // products.
        Assert.InRange(moved.x.raw - expected.x.raw, -4, 4);
        Assert.InRange(moved.y.raw - expected.y.raw, -4, 4);
        Assert.InRange(moved.z.raw - expected.z.raw, -4, 4);
        Matrix4x4 back = fixedWorld;
        // The engine matrix keeps its offset in the fourth column, so the position is read back
        // from M03, M13 and M23.
        Assert.Equal(position, new Vector3(back.M03, back.M13, back.M23));
    }

    [Fact]
    public void Float_inverse_and_euler_round_trip()
    {
        var random = new Random(5109);
        for (int n = 0; n < 50; n++)
        {
            // The upper bound of Next is exclusive, so the first angle runs from -89 to 88 and
            // stays short of a right angle.
            var degrees = new Vector3(random.Next(-89, 89), random.Next(0, 359), random.Next(0, 359));
            Quaternion q = Quaternion.FromEuler(degrees);
            Quaternion again = Quaternion.FromEuler(q.ToEuler());
            // A quaternion and its negation describe the same rotation, so the absolute value of
            // the dot product is compared.
            Assert.InRange(Math.Abs(q.X * again.X + q.Y * again.Y + q.Z * again.Z + q.W * again.W), 0.9999f, 1.0001f);

            Matrix4x4 m = Matrix4x4.TRS(new Vector3(1, -2, 3), q, new Vector3(1, 2, 0.5f));
            Vector3 p = new(0.25f, -4, 7);
            Vector3 back = m.Inverse.MultiplyPoint(m.MultiplyPoint(p));
            Assert.InRange(back.X - p.X, -1e-4f, 1e-4f);
            Assert.InRange(back.Y - p.Y, -1e-4f, 1e-4f);
            Assert.InRange(back.Z - p.Z, -1e-4f, 1e-4f);
        }

        // A matrix without an inverse also gives the zero matrix on the float path.
        Assert.Equal(Raws(XMatrix4x4.zero), Raws(XMatrix4x4.zero.inverse));
    }

    [Fact]
    public void Float_quaternion_matches_the_fixed_point_euler()
    {
        XQuaternion fixedQ = XQuaternion.Euler(30, 60, 10);
        Quaternion floatQ = Quaternion.FromEuler(new Vector3(30, 60, 10));
        XQuaternion converted = floatQ;
        // The components are compared with their signs, so the two Euler conversions must apply
        // the turns in the same order and also choose the same one of the two equivalent
        // quaternions.
        Assert.InRange(fixedQ.x.raw - converted.x.raw, -3, 3);
        Assert.InRange(fixedQ.y.raw - converted.y.raw, -3, 3);
        Assert.InRange(fixedQ.z.raw - converted.z.raw, -3, 3);
        Assert.InRange(fixedQ.w.raw - converted.w.raw, -3, 3);
    }

    /// <summary>
    /// Equality means sixteen identical raw values. The constant hash is valid, since equal
    /// matrices share it, but it would make a hashed collection slow.
    /// </summary>
    private static readonly IEqualityComparer<XMatrix4x4> MatrixEquality =
        EqualityComparer<XMatrix4x4>.Create((a, b) => Raws(a).SequenceEqual(Raws(b)), m => 0);

    /// <summary>
    /// Rotations, scaled and offset. For the round trip, the quarter turns are exact signed permutations:
    /// turns from the tables leave entries of a few raw where 0 belongs, and such tiny pivots are
    /// not swapped, so elimination without partial pivoting would lose the precision there.
    /// </summary>
    private static XMatrix4x4 RandomInvertible(Random random, bool smallTurns = false)
    {
        bool quarterTurns = random.Next(3) == 0;
        XMatrix4x4 m;
        if (quarterTurns && smallTurns)
        {
            // A random order of the three axes gives each row its own column, so the upper block
            // is a signed permutation and can be inverted.
            int[] axes = new[] { 0, 1, 2 }.OrderBy(_ => random.Next()).ToArray();
            m = XMatrix4x4.identity;
            for (int r = 0; r < 3; r++)
            {
                // The diagonal must be cleared before the next loop, which may put a one back on
                // it when a row draws its own axis.
                m[r, r] = XNumber.zero;
            }

            for (int r = 0; r < 3; r++)
            {
                m[r, axes[r]] = random.Next(2) == 0 ? XNumber.one : XNumber.minus_one;
            }
        }
        else
        {
            int limit = smallTurns ? 30 * 1024 : 180 * 1024;
            // Quarter turns run from -270 to 270 degrees in steps of 90. Other angles are drawn in
            // raw steps of 1/1024 degree within the limit.
            int Angle() => quarterTurns ? 90 * random.Next(-3, 4) * 1024 : random.Next(-limit, limit);
            m = XMatrix4x4.rotate(XQuaternion.Euler(R(Angle()), R(Angle()), R(Angle())));
        }

        // Scales run from 0.5 to just under 4. They stay away from zero, so scaling cannot make
        // the matrix singular.
        int[] scale = [random.Next(512, 4096), random.Next(512, 4096), random.Next(512, 4096)];
        for (int c = 0; c < 3; c++)
        {
            for (int r = 0; r < 3; r++)
            {
                m[r, c] = m[r, c] * R(scale[c]);
            }

            m[3, c] = R(random.Next(-8192, 8192)); // the offset sits in the fourth row, as transform puts it
        }

        return m;
    }

    /// <summary>Elimination without any row swap, as it ran before zero pivots were handled.</summary>
    private static XMatrix4x4? PlainInverse(XMatrix4x4 m)
    {
        XNumber[,] g = m.getExpandMatrix();
        for (int i = 0; i < 4; i++)
        {
            // The pivot is read before the row is divided. At j == i the loop overwrites g[i, i]
            // with about one, and dividing by the live entry would leave the rest of the row
            // unscaled.
            XNumber p = g[i, i];
            if (p.raw == 0)
            {
                return null;
            }

            for (int j = 0; j < 8; j++)
            {
                g[i, j] = g[i, j] / p;
            }

            for (int k = 0; k < 4; k++)
            {
                if (k == i)
                {
                    continue;
                }

                // The factor is kept for the same reason: subtracting at j == i clears g[k, i],
                // and later columns would then subtract nothing.
                XNumber f = g[k, i];
                for (int j = 0; j < 8; j++)
                {
                    g[k, j] = g[k, j] - g[i, j] * f;
                }
            }
        }

        return XMatrix4x4.getNewMatrix(g);
    }

    private static XMatrix4x4 Multiply(XMatrix4x4 a, XMatrix4x4 b)
    {
        XMatrix4x4 m = XMatrix4x4.zero;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // The raw products are summed in 64 bits and rounded once at the end by adding 512
                // and shifting by 10. Rounding each product would add errors of the check's own to
                // those of the inverse being measured.
                long sum = 0;
                for (int k = 0; k < 4; k++)
                {
                    sum += (long)a[r, k].raw * b[k, c].raw;
                }

                m[r, c] = R((int)((sum + 512) >> 10));
            }
        }

        return m;
    }

    /// <summary>
    /// The tolerance is in raw steps of 1/1024 and applies to each entry separately, so errors in
    /// different entries do not add up.
    /// </summary>
    private static void AssertNearIdentity(XMatrix4x4 m, int tolerance)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                int expected = r == c ? 1024 : 0;
                Assert.True(Math.Abs(m[r, c].raw - expected) <= tolerance, $"entry ({r}, {c}) is {m[r, c].raw}\n");
            }
        }
    }
}
