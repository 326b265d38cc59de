/*
 * Pins how the filter text of a PointDescription becomes numbers, and how the two record types
 * built on it reuse their points. A filter is an x part and a y part split by an underscore, each
 * with an optional +reach, and a question mark counts as zero. Good filters are checked for
 * values, centre and text form, bad ones for the exception type that tells a wrong shape from a
 * wrong number. xUnit builds one instance per test case, so each case gets its own CultureScope
 * and disposes it.
 */
using Client.Tv;

namespace Client.Tests.Tv;

// Changes the current culture, so it must not run beside tests that format numbers.
[Collection(Core.ProcessWideState.Name)]
public sealed class PointDescriptionTests : IDisposable
{
    private readonly CultureScope culture = new();

    public void Dispose() => culture.Dispose();

    /// <summary>
    /// A zero reach is dropped from the kept text, so 10+?_5+0_ comes back as 10 and 5. Blanks go
    /// too, and text after a second underscore is ignored.
    /// </summary>
    [Theory]
    [InlineData("10+20_5", 10, 5, 20, 0, "10+20", "5")]
    [InlineData("?_?", 0, 0, 0, 0, "?", "?")]
    [InlineData("10+?_5+0_", 10, 5, 0, 0, "10", "5")]
    [InlineData(" 1.5 + 2.5 _ -3 + 0.5", 1.5, -3, 2.5, 0.5, "1.5+2.5", "-3+0.5")]
    [InlineData("1e2_2", 100, 2, 0, 0, "1e2", "2")]
    [InlineData("4_5_junk", 4, 5, 0, 0, "4", "5")]
    public void Valid_filters_give_their_start_and_reach_whatever_the_culture(
        string filter, double x, double y, double dx, double dy, string xFilter, string yFilter)
    {
        var point = new PointDescription("L", filter);

        Assert.Equal((x, y, dx, dy), (point.xStartFrom, point.yStartFrom, point.xDelta, point.yDelta));
        Assert.Equal((xFilter, yFilter), (point.xFilter, point.yFilter));
        Assert.Equal("L", point.layer);
        Assert.Equal("", point.selfName);
        Assert.NotNull(point.fmRecords);
        Assert.NotNull(point.scRecords);
        Assert.NotNull(point.relations);
    }

    [Fact]
    public void Center_description_and_reuse()
    {
        var point = new PointDescription("L", "10+20_5");
        // x starts at 10 with a reach of 20, so its middle is 10 + 20 / 2 = 20; y has no reach and
        // stays 5.
        Assert.Equal("[Point: x=20, y=5]", point.center.ToString());
        Assert.NotSame(point.center, point.center);
        Assert.Equal("10+20_5_NORMAL|", point.description);
        point.property = POINTPROPERTY.ISCLOSE | POINTPROPERTY.ISLISTITEM;
        Assert.Equal("10+20_5_ISCLOSE|ISLISTITEM|", point.ToString());

        // reUse refills the same object: the old reach of 20 must fall back to 0, while the
        // relations collection stays the same instance.
        var relations = point.relations;
        Assert.Same(point, point.reUse("M", "1.25_2"));
        Assert.Equal(("M", 1.25, 2.0, 0.0), (point.layer, point.xStartFrom, point.yStartFrom, point.xDelta));
        Assert.Same(relations, point.relations);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12")]
    [InlineData("1+2+3+4_5")]
    [InlineData("1+2_3+4+5")]
    public void Malformed_filters_fail_with_an_argument_error_naming_the_contact(string filter)
    {
        var e = Assert.Throws<ArgumentException>(() => new PointDescription("L", filter));
        Assert.StartsWith("PointFilter 参数有误，请上报 " + TvSupport.Contact, e.Message);
    }

    /// <summary>
    /// NaN and Infinity parse as doubles, yet are refused here. An empty reach, as in 1+_2, is an
    /// error and not zero.
    /// </summary>
    [Theory]
    [InlineData("1,5_2")]
    [InlineData("_2")]
    [InlineData("a_2")]
    [InlineData("1_2+x")]
    [InlineData("NaN_1")]
    [InlineData("1_Infinity")]
    [InlineData("1+_2")]
    public void Parts_that_are_not_finite_invariant_numbers_fail_with_a_format_error(string filter)
    {
        Assert.Throws<FormatException>(() => new PointDescription("L", filter));
    }

    [Fact]
    public void Records_parse_their_key_codes_and_flags_and_reuse_their_points()
    {
        var move = new ForceMoveRecord("L", "0_0", "1+2_1", "-19");
        Assert.Equal(-19, move.event_keycode);
        Assert.Equal(2, move.toPoint!.xDelta);
        // Holding the old bindPoint shows that reUse refills the nested point in place.
        var bind = move.bindPoint;
        move.reUse("M", "3_3", "4_4", "20");
        Assert.Same(bind, move.bindPoint);
        Assert.Equal(("M", 3.0, 20), (move.bindPoint!.layer, move.bindPoint.xStartFrom, move.event_keycode));
        Assert.Equal("[ForceMoveRecord: bindPoint=3_3_NORMAL|, toPoint=4_4_NORMAL|]", move.ToString());

        var shortcut = new ShotcutRecord("L", "?_1", "66", "TRUE");
        Assert.True(shortcut.isDefault);
        Assert.Equal("[ShotcutRecord: bindPoint=?_1_NORMAL|, event_keycode=66]", shortcut.ToString());
        Assert.Throws<FormatException>(() => new ShotcutRecord("L", "?_1", "66", "yes"));
        Assert.Throws<FormatException>(() => new ForceMoveRecord("L", "0_0", "1_1", "1.5"));
    }
}
