/*
 * Covers the fixed-point 4D vector, whose equality operator is looser than its Equals method.
 * Squares are rounded to whole raw counts term by term, 1024 to the unit, and that one habit
 * explains the tolerance of the operator, the summed dot product and the length of 0 for very
 * short vectors. Several operations exist both as a static method that returns a result and as an
 * instance method that changes the vector, and the tests check the two forms against each other.
 */
using Client.FixMath;

namespace Client.Tests.FixMath;

public class XVector4Tests
{
    private static XNumber R(int raw) => XNumber.create_row(raw);

    private static XVector4 V(int x, int y, int z, int w) => new(R(x), R(y), R(z), R(w));

    /// <summary>
    /// Comparing the raw counts is exact, which the vector's own == operator is not.
    /// </summary>
    private static (int, int, int, int) Raws(XVector4 v) => (v.x.raw, v.y.raw, v.z.raw, v.w.raw);

    /// <summary>
    /// The largest difference per component that passes is 22 raw: 22² / 1024 is 0.47 and rounds to
    /// 0, while 23² / 1024 is 0.52 and rounds to 1. Three differences of 22 still sum to 0, because
    /// each square is rounded alone.
    /// </summary>
    [Theory]
    [InlineData(22, -22, 22, 0, true)]
    [InlineData(23, 0, 0, 0, false)]
    [InlineData(0, 0, 0, -23, false)]
    public void Equality_operator_tolerates_small_differences(int x, int y, int z, int w, bool equal)
    {
        Assert.Equal(equal, XVector4.zero == V(x, y, z, w));
        Assert.Equal(!equal, XVector4.zero != V(x, y, z, w));
        // Equals compares exactly, so it says no even in the case where == says yes.
        Assert.False(XVector4.zero.Equals((object)V(x, y, z, w)));
    }

    [Fact]
    public void Equality_operator_is_not_transitive()
    {
        // Neighbours are 20 raw apart and 400 / 1024 rounds to 0, but the ends are 40 apart and
        // 1600 / 1024 rounds to 2. Code that groups vectors with == therefore depends on the order
        // of comparison.
        XVector4 a = V(0, 0, 0, 0), b = V(20, 0, 0, 0), c = V(40, 0, 0, 0);
        Assert.True(a == b && b == c);
        Assert.False(a == c);
        Assert.True(b.Equals((object)V(20, 0, 0, 0)));
    }

    [Fact]
    public void Indexer_and_its_error()
    {
        XVector4 v = new(1, 2, 3, 4);
        Assert.Equal([1024, 2048, 3072, 4096], new[] { v[0].raw, v[1].raw, v[2].raw, v[3].raw });
        v[2] = 9;
        Assert.Equal(9216, v.z.raw);
        // Reading and writing outside 0 to 3 both throw with the same message.
        Assert.Equal("Invalid XVector4 index!", Assert.Throws<IndexOutOfRangeException>(() => v[4]).Message);
        Assert.Equal("Invalid XVector4 index!", Assert.Throws<IndexOutOfRangeException>(() => v[-1] = 0).Message);
    }

    [Fact]
    public void Constructors_and_set()
    {
        // Components that aren't given are set to 0.
        Assert.Equal((1024, 2048, 3072, 0), Raws(new XVector4(1, 2, 3)));
        Assert.Equal((1024, 2048, 0, 0), Raws(new XVector4(1, 2)));
        XVector4 v = XVector4.zero;
        v.Set(4, 3, 2, 1);
        Assert.Equal((4096, 3072, 2048, 1024), Raws(v));
        Assert.Equal((1024, 1024, 1024, 1024), Raws(XVector4.one));
        Assert.Equal(new XVector2(4, 3), v.xy);
        Assert.Equal(new XVector2(2, 1), v.zw);
    }

    [Fact]
    public void Dot_rounds_each_term()
    {
        // Each of the four products 1 · 512 rounds to 1 on its own.
        Assert.Equal(4, XVector4.Dot(V(1, 1, 1, 1), V(512, 512, 512, 512)).raw);
        // 1 + 4 + 9 + 16 is 30 units, or 30720 raw; the three squared-length forms below must
        // agree with it.
        Assert.Equal(30720, XVector4.Dot(new XVector4(1, 2, 3, 4), new XVector4(1, 2, 3, 4)).raw);
        Assert.Equal(30720, new XVector4(1, 2, 3, 4).sqrMagnitude.raw);
        Assert.Equal(30720, new XVector4(1, 2, 3, 4).SqrMagnitude().raw);
        Assert.Equal(30720, XVector4.SqrMagnitude(new XVector4(1, 2, 3, 4)).raw);
    }

    [Fact]
    public void Length_and_normalisation()
    {
        XVector4 v = new(3, 4, 0, 0);
        Assert.Equal(5120, v.magnitude.raw);
        Assert.Equal(5120, XVector4.Magnitude(v).raw);
        Assert.Equal(5120, XVector4.Distance(v, XVector4.zero).raw);
        Assert.Equal((614, 819, 0, 0), Raws(v.normalized));
        Assert.Equal((614, 819, 0, 0), Raws(XVector4.Normalize(v)));
        // The instance method overwrites v, whereas the static one above returned a new value and
        // left v at (3, 4, 0, 0).
        v.Normalize();
        Assert.Equal((614, 819, 0, 0), Raws(v));
        Assert.Equal((0, 0, 0, 0), Raws(XVector4.Normalize(V(22, 0, 0, 0)))); // its rounded length is 0
    }

    [Fact]
    public void Products_and_quotients()
    {
        XVector4 v = new(1, -2, 3, 0);
        Assert.Equal((512, -1024, 1536, 0), Raws(v * XNumber.half));
        Assert.Equal((512, -1024, 1536, 0), Raws(XNumber.half * v));
        Assert.Equal((512, -1024, 1536, 0), Raws(v / XNumber.two));
        // Division by zero gives a zero vector in this type too, so a caller gets neither an
        // exception nor a log line to notice it by.
        Assert.Equal((0, 0, 0, 0), Raws(v / XNumber.zero)); // silently, no log
        // Scaling works component by component: 1·2, -2·1, 3·0 and 0·5.
        Assert.Equal((2048, -2048, 0, 0), Raws(XVector4.Scale(v, new XVector4(2, 1, 0, 5))));
        v.Scale(new XVector4(2, 1, 0, 5));
        Assert.Equal((2048, -2048, 0, 0), Raws(v));
        Assert.Equal((2048, 3072, 4096, 5120), Raws(new XVector4(1, 2, 3, 4) + XVector4.one));
        Assert.Equal((0, 1024, 2048, 3072), Raws(new XVector4(1, 2, 3, 4) - XVector4.one));
        Assert.Equal((-1024, -2048, -3072, -4096), Raws(-new XVector4(1, 2, 3, 4)));
    }

    [Fact]
    public void Projection_lerp_min_and_max()
    {
        Assert.Equal((2048, 0, 0, 0), Raws(XVector4.Project(new XVector4(2, 3), new XVector4(5, 0))));
        // Projecting on a zero vector yields zero rather than dividing by its squared length.
        Assert.Equal(XVector4.zero, XVector4.Project(new XVector4(2, 3), XVector4.zero));
        XVector4 a = new(0, 2, 4, 6), b = new(2, 2, 0, 10);
        Assert.Equal((1024, 2048, 2048, 8192), Raws(XVector4.Lerp(a, b, XNumber.half)));
        Assert.Equal(Raws(b), Raws(XVector4.Lerp(a, b, 2)));
        // Without the clamp, a + 2 · (b - a) runs past b to (4, 2, -4, 14), while Lerp above
        // stopped at b.
        Assert.Equal((4096, 2048, -4096, 14336), Raws(XVector4.LerpUnclamped(a, b, 2)));
        Assert.Equal((0, 2048, 0, 6144), Raws(XVector4.Min(a, b)));
        Assert.Equal((2048, 2048, 4096, 10240), Raws(XVector4.Max(a, b)));
    }

    [Fact]
    public void Move_towards()
    {
        XVector4 current = XVector4.zero, target = new(4, 0, 0, 0);
        // The target is 4 units away and the step is 1, so the vector moves a quarter of the way.
        Assert.Equal((1024, 0, 0, 0), Raws(XVector4.MoveTowards(current, target, XNumber.one)));
        Assert.Equal(Raws(target), Raws(XVector4.MoveTowards(current, target, 4)));
        // A step longer than the remaining distance lands on the target and doesn't overshoot.
        Assert.Equal(Raws(target), Raws(XVector4.MoveTowards(current, target, 100)));
        // With no distance left there is nothing to divide the step by, and the target comes back
        // even for a step of 0.
        Assert.Equal(Raws(target), Raws(XVector4.MoveTowards(target, target, XNumber.zero)));
    }

    [Fact]
    public void Conversions_with_the_smaller_vectors()
    {
        // Widening fills the absent components with 0, and narrowing further down drops the extra
        // ones without complaint.
        XVector4 fromThree = new XVector3(1, 2, 3);
        Assert.Equal((1024, 2048, 3072, 0), Raws(fromThree));
        XVector4 fromTwo = new XVector2(1, 2);
        Assert.Equal((1024, 2048, 0, 0), Raws(fromTwo));
        XVector3 three = new XVector4(1, 2, 3, 4);
        Assert.Equal(new XVector3(1, 2, 3), three);
        XVector2 two = new XVector4(1, 2, 3, 4);
        Assert.Equal(new XVector2(1, 2), two);
    }

    [Fact]
    public void Hash_text_and_parse()
    {
        // The shifts make component order count. Here the terms are -8, 20, -3 and 3, which
        // combine to 18; the negative z checks that the shift keeps the sign.
        Assert.Equal(-8 ^ (5 << 2) ^ (-9 >> 2) ^ (7 >> 1), V(-8, 5, -9, 7).GetHashCode());
        // The one-decimal pattern has no effect on the components' own text.
        Assert.Equal("(1.000, 2.000, 3.000, 4.000)", new XVector4(1, 2, 3, 4).ToString());
        Assert.Equal("(1.0, 2.0, 3.0, 4.0)", new XVector4(1, 2, 3, 4).ToString("0.0"));
        Assert.Equal((1024, 2048, 3072, 4096), Raws(XVector4.Parse("(1,2,3,4)")));
        Assert.Equal((1024, 2048, 3072, 4096), Raws(XVector4.Parse("1 2 3 4")));
        // Three elements are refused here, although the three-argument constructor would fill w
        // with 0.
        var error = Assert.Throws<FormatException>(() => XVector4.Parse("1,2,3"));
        Assert.Equal("The input text must contains 4 elements.", error.Message);
    }
}
