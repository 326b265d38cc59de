/*
 * Checks the fixed-point quaternion by comparing raw integer counts, where 1024 raw stand for 1,
 * so that a rounding change of a single raw shows up. R and Q build inputs from raw counts and
 * Raws unpacks results for comparison. Hand-worked cases pin exact results, while two seeded
 * random tests compare whole chains of operations within a tolerance, because each product and
 * root loses a little.
 */
using Client.FixMath;
using Engine.Maths;

namespace Client.Tests.FixMath;

public class XQuaternionTests
{
    private static XNumber R(int raw) => XNumber.create_row(raw);

    private static XQuaternion Q(int x, int y, int z, int w) => new(R(x), R(y), R(z), R(w));

    private static (int, int, int, int) Raws(XQuaternion q) => (q.x.raw, q.y.raw, q.z.raw, q.w.raw);

    private static (int, int, int) Raws(XVector3 v) => (v.x.raw, v.y.raw, v.z.raw);

    [Fact]
    public void Euler_angles()
    {
        Assert.Equal(XQuaternion.identity, XQuaternion.Euler(0, 0, 0));
        // A turn of 90 degrees stores the sine and cosine of the half angle: 0.7071 · 1024 is
        // 724.07, kept as 724.
        Assert.Equal((0, 724, 0, 724), Raws(XQuaternion.Euler(0, 90, 0)));
        Assert.Equal((724, 0, 0, 724), Raws(XQuaternion.Euler(new XVector3(90, 0, 0))));
        Assert.Equal((0, 0, 724, 724), Raws(XQuaternion.Euler(0, 0, 90)));
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // The fixed seed repeats the same angles on every run, so a failure can be reproduced.
        var random = new Random(5105);
        for (int n = 0; n < 200; n++)
        {
            XNumber x = R(random.Next(-180 * 1024, 180 * 1024));
            XNumber y = R(random.Next(-180 * 1024, 180 * 1024));
            XNumber z = R(random.Next(-180 * 1024, 180 * 1024));
            // In a product the right-hand quaternion acts on the point first, so this reads z,
            // then x, then y from right to left.
            XQuaternion composed = XQuaternion.Euler(0, y, 0) * XQuaternion.Euler(x, 0, 0) * XQuaternion.Euler(0, 0, z);
            XQuaternion direct = XQuaternion.Euler(x, y, z);
            // The same rotation, possibly with the opposite sign, up to rounding.
            int sign = XQuaternion.Dot(composed, direct).raw < 0 ? -1 : 1;
            Assert.InRange(sign * composed.x.raw - direct.x.raw, -6, 6);
            Assert.InRange(sign * composed.y.raw - direct.y.raw, -6, 6);
            Assert.InRange(sign * composed.z.raw - direct.z.raw, -6, 6);
            Assert.InRange(sign * composed.w.raw - direct.w.raw, -6, 6);
        }
    }

    [Fact]
    public void Angle_axis()
    {
        // A zero axis has no direction to turn about, so the result is identity whatever the
        // angle.
        Assert.Equal(XQuaternion.identity, XQuaternion.AngleAxis(90, XVector3.zero));
        Assert.Equal((0, 724, 0, 724), Raws(XQuaternion.AngleAxis(90, XVector3.up)));
        // An axis of length 2 gives the same quaternion as a unit one, so callers needn't
        // normalise it first.
        Assert.Equal(XQuaternion.AngleAxis(90, XVector3.up), XQuaternion.AngleAxis(90, new XVector3(0, 2, 0)));
        Assert.Equal((0, 0, 0, 1024), Raws(XQuaternion.AngleAxis(0, XVector3.forward)));
        // The half angle is 90 degrees: sine 1 goes to z and cosine 0 to w.
        Assert.Equal((0, 0, 1024, 0), Raws(XQuaternion.AngleAxis(180, XVector3.forward)));
    }

    [Fact]
    public void Normalisation_and_inverse()
    {
        Assert.Equal(XQuaternion.identity, Q(0, 0, 0, 0).normalized);
        Assert.Equal(XQuaternion.identity, XQuaternion.Inverse(XQuaternion.identity));
        // The sign survives, so this gives minus identity, which is the same rotation but not an
        // equal value.
        Assert.Equal((0, 0, 0, -1024), Raws(Q(0, 0, 0, -5).normalized));
        // The length is 5 raw, so y is 3 · 1024 / 5 = 614.4 and w is -819.2; flooring w would give
        // -820 instead.
        Assert.Equal((0, 614, 0, -819), Raws(Q(0, 3, 0, -4).normalized));
        Assert.Equal((0, -724, 0, 724), Raws(XQuaternion.Inverse(XQuaternion.Euler(0, 90, 0))));
        // The squared length is a plain sum of raw squares, 9 + 16, not scaled back by 1024, so
        // its root is directly the length in raw.
        Assert.Equal(25L, Q(0, 3, 0, -4).sqrMagnitude);
        Assert.Equal(5, Q(0, 3, 0, -4).magnitude.raw);
    }

    [Fact]
    public void Lerp_edges()
    {
        XQuaternion q1 = Q(10, 20, 30, 40), q2 = XQuaternion.Euler(0, 90, 0);
        // Equal ends return the input untouched, although its length is only about 55 raw, far
        // from 1.
        Assert.Equal(q1, XQuaternion.Lerp(q1, q1, XNumber.half));
        Assert.Equal(q1, XQuaternion.Lerp(q1, q2, XNumber.zero)); // not normalised
        Assert.Equal(q2, XQuaternion.Lerp(XQuaternion.identity, q2, XNumber.one));
        // Heading for -q2 when the two point apart: the same rotation, reached the short way.
        XQuaternion flipped = Q(0, -724, 0, -724);
        Assert.Equal((0, 724, 0, 724), Raws(XQuaternion.Lerp(XQuaternion.identity, flipped, XNumber.one)));
        // The midpoint is (0, 362, 0, 874) with length 946; dividing by that gives 362 · 1024 /
        // 946 = 391.8, floored to 391, and 946 for w.
        Assert.Equal((0, 391, 0, 946), Raws(XQuaternion.Lerp(XQuaternion.identity, q2, XNumber.half)));
    }

    [Fact]
    public void Hamilton_product()
    {
        XQuaternion q = XQuaternion.Euler(30, 60, 10);
        Assert.Equal(q, XQuaternion.identity * q);
        Assert.Equal(q, q * XQuaternion.identity);
        // Both 724 · 724 terms are added before scaling: 1048352 / 1024 is 1023.8, so 1023.
        // Flooring each term first would give 1022.
        Assert.Equal((0, 1023, 0, 0), Raws(XQuaternion.Euler(0, 90, 0) * XQuaternion.Euler(0, 90, 0))); // floored
        XQuaternion back = q * XQuaternion.Inverse(q);
        Assert.InRange(back.w.raw, 1020, 1024);
        Assert.InRange(Math.Abs(back.x.raw) + Math.Abs(back.y.raw) + Math.Abs(back.z.raw), 0, 6);
    }

    [Fact]
    public void Rotating_a_point()
    {
        // In the usual rotation formula 2 · 724² / 1024 comes out as 1023, and 1024 - 1023 leaves
        // the stray 1 in x.
        Assert.Equal((1, 1023, 0), Raws(XQuaternion.Euler(0, 0, 90) * XVector3.right));
        // A positive turn about y takes +x toward -z; a flipped sign here would mean a change of
        // handedness.
        Assert.Equal((1, 0, -1023), Raws(XQuaternion.Euler(0, 90, 0) * XVector3.right));
        Assert.Equal(new XVector3(3, -4, 5), XQuaternion.identity * new XVector3(3, -4, 5));
    }

    [Fact]
    public void Rotating_there_and_back_returns_close_to_the_start()
    {
        var random = new Random(5106);
        for (int n = 0; n < 300; n++)
        {
            XQuaternion q = XQuaternion.Euler(
                R(random.Next(-360 * 1024, 360 * 1024)), R(random.Next(-360 * 1024, 360 * 1024)), R(random.Next(-360 * 1024, 360 * 1024)));
            XVector3 p = new(R(random.Next(-20480, 20480)), R(random.Next(-20480, 20480)), R(random.Next(-20480, 20480)));
            XVector3 back = XQuaternion.Inverse(q) * (q * p);
            // Normalised quaternions come out a little short (the roots are floored), so each turn
            // shrinks the point by up to about half a percent.
            int tolerance = 8 + p.magnitude.raw / 64;
            Assert.InRange(back.x.raw - p.x.raw, -tolerance, tolerance);
            Assert.InRange(back.y.raw - p.y.raw, -tolerance, tolerance);
            Assert.InRange(back.z.raw - p.z.raw, -tolerance, tolerance);
        }
    }

    [Fact]
    public void Equality_text_and_float_conversions()
    {
        // Equality is exact: a single raw of difference in w is enough to make two quaternions
        // unequal.
        Assert.True(Q(1, 2, 3, 4) == Q(1, 2, 3, 4) && Q(1, 2, 3, 4) != Q(1, 2, 3, 5));
        Assert.True(Q(1, 2, 3, 4).Equals((object)Q(1, 2, 3, 4)));
        Assert.Equal("(0.000, 0.000, 0.000, 1.000)", XQuaternion.identity.ToString());
        Quaternion f = Q(512, 0, -512, 1024);
        Assert.Equal((0.5f, 0f, -0.5f, 1f), (f.X, f.Y, f.Z, f.W));
        // 0.7071 · 1024 is 724.07 and the fraction is dropped toward zero on both signs; flooring
        // would turn the negative one into -725.
        XQuaternion back = new Quaternion(0.7071f, 0, 0, -0.7071f);
        Assert.Equal((724, 0, 0, -724), Raws(back));
        Assert.Equal((724, 0, 0, -724), Raws(XIntMathTools.Convert(new Quaternion(0.7071f, 0, 0, -0.7071f))));
    }
}
