/*
 * Pins two readings of dotted version text: an ordered comparison and a plain sum of its parts.
 */
using Client.Content.Startup;

namespace Client.Tests.Content.Startup;

public sealed class VersionCompareTests
{
    [Theory]
    [InlineData("", "", 0)]
    [InlineData(null, "1", -1)]
    [InlineData("1", null, 1)]
    [InlineData("1.2", "1.2.5", 0)]
    [InlineData("10", "9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.x", "1.0", 0)]
    [InlineData("2", "1.99", 1)]
    public void CompareVersion_compares_numbers_over_the_shorter_length(string? v1, string? v2, int expected) =>
        Assert.Equal(expected, VersionCompare.CompareVersion(v1, v2));

    /// <summary>
    /// In "10.x.5" the part that is no number adds nothing, so the sum is 10 + 5 = 15.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("1.2.3", 6)]
    [InlineData("10.x.5", 15)]
    public void ConvertToIntVersion_sums_the_numeric_parts(string ver, int expected) =>
        Assert.Equal(expected, VersionCompare.ConvertToIntVersion(ver));
}
