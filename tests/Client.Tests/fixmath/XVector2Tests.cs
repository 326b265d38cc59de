/*
 * Pins the arithmetic of the fixed-point 2D vector to exact raw counts, 1024 to the unit,
 * including how each operation rounds and what it does with zero. The rounding differs between
 * operations: products floor in 32 bits, while quotients depend on the divisor's sign, so the
 * expected values can't be carried from one test to another. Angles and rotations are checked
 * against the quarter turn, and a seeded random test bounds the loss of turning there and back.
 * Parsing, text and float conversions complete the set.
 */
using Client.FixMath;
using Engine.Maths;

namespace Client.Tests.FixMath;

public class XVector2Tests
{
    private static XNumber R(int raw) => XNumber.create_row(raw);

    private static XVector2 V(int x, int y) => new(R(x), R(y));

    private static (int, int) Raws(XVector2 v) => (v.x.raw, v.y.raw);

    [Fact]
    public void Length_of_a_three_four_vector_is_exact()
    {
        XVector2 v = new(3, 4);
        Assert.Equal(5120, v.magnitude.raw);
        // The squared length is itself scaled: 25 units are 25 · 1024 = 25600 raw.
        Assert.Equal(25600, v.sqrMagnitude.raw);
        Assert.Equal(5120, XVector2.Distance(XVector2.zero, v).raw);
        Assert.Equal(25600, XVector2.DistanceSquare(v, XVector2.zero).raw);
        // 3/5 and 4/5 are 614.4 and 819.2 raw, and both lose their fraction.
        Assert.Equal((614, 819), Raws(v.normalized));
        // A zero vector normalises to zero instead of dividing by its length.
        Assert.Equal(XVector2.zero, XVector2.zero.normalized);
    }

    [Fact]
    public void Products_are_short_and_floored()
    {
        // 2048 · 1 is 2^31 raw² and wraps in the 32-bit product.
        Assert.Equal(-2048 * 1024, (new XVector2(2048, 0) * XNumber.one).x.raw);
        // Half a raw floors to 0 here, but on the next line minus half a raw floors to -1, so the
        // two signs aren't symmetric.
        Assert.Equal(0, (V(1, 0) * R(512)).x.raw);
        Assert.Equal((-1, 0), Raws(V(-1, 0) * R(512)));
        // The second argument of create counts thousandths, so (1, 500) is 1.5 and the doubled
        // vector is (3, 1).
        Assert.Equal((3072, 1024), Raws(XNumber.two * new XVector2(XNumber.create(1, 500), XNumber.half)));
        Assert.Equal((2048, -3072), Raws(new XVector2(1, 3) * new XVector2(2, -1)));
    }

    [Fact]
    public void Division_by_a_scalar_and_by_zero()
    {
        // The scalar quotient rounds 1 / -1 to -1025 raw; a zero component stays 0, not -1.
        Assert.Equal((-1025, 0), Raws(new XVector2(1, 0) / XNumber.minus_one));
        // A third is 341.33 raw; with a positive divisor both signs drop the fraction toward zero.
        Assert.Equal((341, -341), Raws(new XVector2(1, -1) / R(3072)));
        Assert.Equal((-342, -342), Raws(new XVector2(1, 1) / R(-3072))); // rounds by the divisor's sign

        var lines = new List<string>();
        // Log lines are gathered in the list while the listener is open, so the division has to
        // happen inside this block.
        using (MathLog.Listen(lines))
        {
            Assert.Equal(XVector2.zero, new XVector2(5, 6) / XNumber.zero);
        }

        // Two components were divided but one line was logged: the zero check is made once per
        // vector, not per component.
        Assert.Equal(["除0了"], lines);
    }

    [Fact]
    public void Dot_swizzles_and_mirrors()
    {
        XVector2 v = new(1, 2);
        Assert.Equal(11264, XVector2.Dot(v, new XVector2(3, 4)).raw);
        Assert.Equal((2048, 1024), Raws(v.yx));
        Assert.Equal(new XVector3(1, 0, 2), v.x0z);
        Assert.Equal(new XVector3(1, 2, 0), v.xy0);
        // MirrorY flips the sign of x, mirroring across the y axis.
        Assert.Equal((-1024, 2048), Raws(v.MirrorY));
        // (x, y) becomes (y, -x), a quarter turn clockwise.
        Assert.Equal((2048, -1024), Raws(v.cross));
        Assert.Equal((4096, 6144), Raws(v + new XVector2(3, 4)));
        Assert.Equal((-2048, -2048), Raws(v - new XVector2(3, 4)));
        Assert.Equal((-1024, -2048), Raws(-v));
        Assert.Equal((1024, 1024), Raws(new XVector2(XNumber.one)));
        Assert.Equal((1024, 0), Raws(XVector2.right));
        Assert.Equal((0, -1024), Raws(XVector2.down));
    }

    [Fact]
    public void Projection_goes_through_the_ground_plane()
    {
        // The length of the target doesn't matter: only its direction along x picks out the 2.
        Assert.Equal((2048, 0), Raws(XVector2.Project(new XVector2(2, 3), new XVector2(5, 0))));
        Assert.Equal(XVector2.zero, XVector2.Project(new XVector2(2, 3), XVector2.zero));
    }

    [Fact]
    public void Angles_in_degrees()
    {
        XVector2 right = XVector2.right, up = XVector2.up;
        // The quarter turn is HALF_PI (1608) in degrees: 92131 raw, a little under 90.
        Assert.Equal(92131, XVector2.Angle(right, up).raw);
        Assert.Equal(92131, XVector2.Angle180(right, up).raw);
        Assert.Equal(92131, XVector2.Angle360(right, up).raw);
        // The signed angle is positive from x toward y, so swapping the arguments negates it.
        Assert.Equal(-92131, XVector2.Angle180(up, right).raw);
        // A negative angle is lifted by a full turn: 360 · 1024 - 92131 = 276509.
        Assert.Equal(276509, XVector2.Angle360(up, right).raw);
        Assert.Equal(92131, XVector2.AngleAbs(up, right).raw);
        // This is one raw more than twice the quarter turn, because 3216 raw radians are converted
        // in one go and floored once.
        Assert.Equal(184263, XVector2.Angle(right, XVector2.left).raw);
        Assert.Equal(0, XVector2.Angle(right, right).raw);
        // A zero vector has no direction, and the angle is reported as 0.
        Assert.Equal(0, XVector2.Angle(XVector2.zero, up).raw);
        Assert.Equal(0, XVector2.Angle360(right, new XVector2(7, 0)).raw);
    }

    [Fact]
    public void Angle_in_radians_without_normalising()
    {
        Assert.Equal(1608, XVector2.AngleRad(XVector2.right, XVector2.up).raw);
        // The dot product is 2, beyond the cosine range, and counts as 1; the -3 on the next line
        // likewise counts as -1 and gives the half turn.
        Assert.Equal(0, XVector2.AngleRad(XVector2.right, new XVector2(2, 0)).raw);
        Assert.Equal(3216, XVector2.AngleRad(XVector2.right, new XVector2(-3, 0)).raw);
        // Without normalising, a zero vector has dot product 0, which reads as a quarter turn,
        // unlike the 0 that Angle returns.
        Assert.Equal(1608, XVector2.AngleRad(XVector2.zero, XVector2.up).raw);
    }

    [Fact]
    public void Rotation_by_a_quarter_turn_is_exact_and_turns_x_toward_y()
    {
        XVector2 v = XVector2.right;
        Assert.Equal(XVector2.up, v.Rotate(90));
        Assert.Equal(XVector2.right, v);
        // RotateSelf changes v and also returns it, whereas Rotate above left v alone; the next
        // lines depend on v now pointing up.
        Assert.Equal(XVector2.up, v.RotateSelf(90));
        Assert.Equal(XVector2.up, v);
        Assert.Equal(XVector2.right, v.Rotate(-90));
        Assert.Equal((724, 724), Raws(XVector2.right.Rotate(45)));
        Assert.Equal(XVector2.zero, XVector2.zero.Rotate(33));
    }

    [Fact]
    public void Rotating_there_and_back_returns_close_to_the_start()
    {
        var random = new Random(5104);
        for (int n = 0; n < 500; n++)
        {
            XVector2 v = V(random.Next(-20000, 20000), random.Next(-20000, 20000));
            XNumber angle = R(random.Next(-360 * 1024, 360 * 1024));
            XVector2 back = v.Rotate(angle).Rotate(-angle);
            // Each turn loses at most about a raw per 1024 of length to the floored table and shifts.
            int tolerance = 4 + v.magnitude.raw / 256;
            Assert.InRange(back.x.raw - v.x.raw, -tolerance, tolerance);
            Assert.InRange(back.y.raw - v.y.raw, -tolerance, tolerance);
        }
    }

    /// <summary>
    /// Brackets are optional, and a comma, a space or both together count as one separator.
    /// </summary>
    [Theory]
    [InlineData("(1,2)")]
    [InlineData("1 2")]
    [InlineData("(1 2)")]
    [InlineData("(1, 2)")]
    [InlineData("1,2")]
    public void Parse_accepts(string text) => Assert.Equal(new XVector2(1, 2), XVector2.Parse(text));

    [Theory]
    [InlineData("1,2,3")]
    [InlineData("(")]
    [InlineData("7")]
    public void Parse_rejects_other_element_counts(string text)
    {
        var error = Assert.Throws<FormatException>(() => XVector2.Parse(text));
        Assert.Equal("The input text must contains 2 elements.", error.Message);
    }

    /// <summary>
    /// Empty text raises a different exception from a wrong element count, so a caller that catches
    /// only FormatException won't handle it.
    /// </summary>
    [Fact]
    public void Parse_of_empty_text_is_an_index_error() =>
        Assert.Throws<IndexOutOfRangeException>(() => XVector2.Parse(""));

    [Fact]
    public void Equality_hash_and_text()
    {
        Assert.True(V(1, 2) == V(1, 2));
        Assert.True(V(1, 2) != V(1, 3));
        Assert.True(V(1, 2).Equals(V(1, 2)));
        Assert.True(V(1, 2).Equals((object)V(1, 2)));
        // The hash is the exclusive or of the raw counts, here 7, so vectors with swapped
        // components share a hash.
        Assert.Equal(1 ^ 6, V(1, 6).GetHashCode());
        Assert.Equal("(1.000, 2.500)", new XVector2(1, XNumber.create(2, 500)).ToString());
        Assert.Equal("(1.0, 2.5)", new XVector2(1, XNumber.create(2, 500)).ToString("0.0"));
    }

    [Fact]
    public void Float_conversions()
    {
        Vector2 f = new XVector2(XNumber.create(1, 500), -2);
        Assert.Equal((1.5f, -2f), (f.X, f.Y));
        // -2.7 · 1024 is -2764.8 and 0.0009 · 1024 is 0.92; both lose the fraction toward zero.
        XVector2 back = new Vector2(-2.7f, 0.0009f);
        Assert.Equal((-2764, 0), Raws(back));
        // A flat float vector lands on the ground plane: its y becomes z and the height is 0.
        XVector3 ground = new Vector2(1, 2);
        Assert.Equal(new XVector3(1, 0, 2), ground);
        Assert.Equal(V(1024, 2048), XIntMathTools.Convert(new Vector2(1, 2)));
    }
}
