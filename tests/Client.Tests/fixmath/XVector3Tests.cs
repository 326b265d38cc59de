/*
 * Holds the fixed-point 3D vector to exact raw counts, 1024 to the unit, and shows where its
 * rounding parts from the 2D vector's. Scalar products are rounded in 64 bits here, but the cross
 * product and Lerp floor, so a shared helper for all of them would break these tests. The
 * remaining cases cover zero inputs, clamping, axis order, text and conversions.
 */
using Client.FixMath;
using Engine.Maths;

namespace Client.Tests.FixMath;

public class XVector3Tests
{
    private static XNumber R(int raw) => XNumber.create_row(raw);

    private static XVector3 V(int x, int y, int z) => new(R(x), R(y), R(z));

    private static (int, int, int) Raws(XVector3 v) => (v.x.raw, v.y.raw, v.z.raw);

    [Fact]
    public void Products_are_rounded_64_bit()
    {
        // 2048 · 1024 · 1024 is 2^31, which overflows 32 bits but fits the 64-bit product, so the
        // value survives.
        Assert.Equal(2048 * 1024, (new XVector3(2048, 0, 0) * XNumber.one).x.raw);
        // Half a raw rounds up to 1, while -2 · 512 / 1024 is exactly -1.
        Assert.Equal((1, 0, -1), Raws(V(1, 0, -2) * R(512)));
        Assert.Equal(Raws(V(1, 0, -2) * R(512)), Raws(R(512) * V(1, 0, -2)));
    }

    [Fact]
    public void Length_normalisation_and_distance()
    {
        XVector3 v = new(1, 2, 2);
        Assert.Equal(3072, v.magnitude.raw);
        Assert.Equal(9216, v.sqrMagnitude.raw);
        // 1/3 is 341.33 raw and 2/3 is 682.67, so the results go to the nearest raw rather than
        // down.
        Assert.Equal((341, 683, 683), Raws(v.normalized));
        Assert.Equal(XVector3.zero, XVector3.zero.normalized);
        Assert.Equal(3072, XVector3.Distance(v, XVector3.zero).raw);
        Assert.Equal(11264, XVector3.Dot(new XVector3(1, 2, 3), new XVector3(3, 4, 0)).raw);
    }

    [Fact]
    public void Division_logs_on_zero()
    {
        Assert.Equal((512, 0, -512), Raws(new XVector3(1, 0, -1) / XNumber.two));
        var lines = new List<string>();
        using (MathLog.Listen(lines))
        {
            Assert.Equal(XVector3.zero, XVector3.one / XNumber.zero);
        }

        // A single line for three components shows that the divisor is tested once for the whole
        // vector.
        Assert.Equal(["除0了"], lines);
    }

    [Fact]
    public void Cross_product_of_the_axes()
    {
        Assert.Equal(XVector3.forward, XVector3.Cross(XVector3.right, XVector3.up));
        // Swapping the operands reverses the result, so argument order matters to callers that
        // build normals.
        Assert.Equal(XVector3.back, XVector3.Cross(XVector3.up, XVector3.right));
        Assert.Equal(XVector3.right, XVector3.Cross(XVector3.up, XVector3.forward));
        // The terms are 2·6 - 3·5, 3·4 - 1·6 and 1·5 - 2·4, giving (-3, 6, -3) units.
        Assert.Equal((-3072, 6144, -3072), Raws(XVector3.Cross(new XVector3(1, 2, 3), new XVector3(4, 5, 6))));
        Assert.Equal((0, 0, -1), Raws(XVector3.Cross(V(1, 0, 0), V(0, -1, 0)))); // floored, not rounded to 0
    }

    [Fact]
    public void Projection()
    {
        XVector3 v = new(2, 3, 4);
        Assert.Equal(new XVector3(0, 3, 0), XVector3.Project(v, new XVector3(0, 2, 0)));
        // What lies along the normal is taken away, here the 3 in y, and the rest stays exact.
        Assert.Equal(new XVector3(2, 0, 4), XVector3.ProjectOnPlane(v, XVector3.up));
        Assert.Equal(XVector3.zero, XVector3.Project(v, XVector3.zero));
    }

    [Fact]
    public void Lerp_clamps_and_xlerp_does_not()
    {
        XVector3 from = new(0, 2, -2), to = new(4, 2, 2);
        Assert.Equal(new XVector3(2, 2, 0), XVector3.Lerp(from, to, XNumber.half));
        // A factor of 3 is clamped to 1 and -3 to 0, so Lerp stays between its ends.
        Assert.Equal(to, XVector3.Lerp(from, to, 3));
        Assert.Equal(from, XVector3.Lerp(from, to, -3));
        XNumber t = 2;
        XVector3.xlerp(ref from, ref to, ref t, out XVector3 beyond);
        // With t at 2 the step is doubled: from + 2 · (to - from) is (0 + 8, 2 + 0, -2 + 8).
        Assert.Equal(new XVector3(8, 2, 6), beyond);
        // 1 · 1023 / 1024 is just under 1 and floors to 0, where the scalar operator would have
        // rounded it to 1.
        Assert.Equal((0, 0, 0), Raws(XVector3.Lerp(V(0, 0, 0), V(1, 1, 1), R(1023)))); // floored short products
    }

    [Fact]
    public void Angles()
    {
        Assert.Equal(92131, XVector3.Angle(XVector3.right, XVector3.up).raw);
        Assert.Equal(184263, XVector3.Angle(XVector3.forward, XVector3.back).raw);
        Assert.Equal(0, XVector3.Angle(XVector3.up, XVector3.up).raw);
        Assert.Equal(0, XVector3.Angle(XVector3.zero, XVector3.up).raw);
    }

    [Fact]
    public void Class_values_swizzles_and_mirror()
    {
        // -10035 raw is about -9.8 units, along y only.
        Assert.Equal((0, -10035, 0), Raws(XVector3.gravity));
        Assert.Equal((-1024, 0, 0), Raws(XVector3.left));
        XVector3 v = new(1, 2, 3);
        Assert.Equal(new XVector2(1, 3), v.xz);
        Assert.Equal(new XVector2(1, 2), v.xy);
        Assert.Equal(new XVector2(3, 2), v.zy);
        // Negating x and z while keeping y is a half turn about the vertical axis.
        Assert.Equal(new XVector3(-1, 2, -3), v.XZMirror);
        Assert.Equal(new XVector3(5, 7, 9), v + new XVector3(4, 5, 6));
        Assert.Equal(new XVector3(-3, -3, -3), v - new XVector3(4, 5, 6));
        Assert.Equal(new XVector3(-1, -2, -3), -v);
    }

    [Fact]
    public void Equality_hash_text_and_parse()
    {
        Assert.True(V(1, 2, 3) == V(1, 2, 3) && V(1, 2, 3) != V(1, 2, 4));
        Assert.True(V(1, 2, 3).Equals((object)V(1, 2, 3)));
        Assert.Equal(1 ^ 2 ^ 4, V(1, 2, 4).GetHashCode());
        // The thousandths follow the sign of the whole part: (-3, 500) is -3.5, not -2.5.
        Assert.Equal("(1.000, 2.000, -3.500)", new XVector3(1, 2, XNumber.create(-3, 500)).ToString());
        Assert.Equal("(1, 2, -4)", new XVector3(1, 2, -4).ToString("0"));
        Assert.Equal(new XVector3(1, 2, 3), XVector3.Parse("(1, 2, 3)"));
        Assert.Equal(new XVector3(1, 2, 3), XVector3.Parse("1 2 3"));
        var error = Assert.Throws<FormatException>(() => XVector3.Parse("(1, 2)"));
        Assert.Equal("The input text must contains 3 elements.", error.Message);
    }

    [Fact]
    public void Float_conversions()
    {
        Vector3 f = new XVector3(XNumber.create(1, 500), -2, 0);
        Assert.Equal((1.5f, -2f, 0f), (f.X, f.Y, f.Z));
        // 1e12 is far beyond the range and saturates at int.MaxValue instead of wrapping.
        Assert.Equal((-2764, 1024, int.MaxValue), Raws(new Vector3(-2.7f, 1, 1e12f)));
        Assert.Equal(new XVector3(1, 2, 3), XIntMathTools.Convert(new Vector3(1, 2, 3)));
    }
}
