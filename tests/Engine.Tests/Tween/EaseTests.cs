/*
 * Pins the easing curves behind EaseFunctions.Evaluate, first at single sample points and then,
 * for each value of the Ease enum, at the two ends and outside the 0 to 1 range.
 */
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class EaseTests
{
    /// <summary>
    /// The last argument of Assert.Equal is decimal places. InOutQuad at 0.75, for instance, is 1 -
    /// 2 * 0.25² = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Eases_give_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void Every_ease_starts_at_zero_ends_at_one_and_clamps_outside()
    {
        // Enumerating the enum brings a newly added ease under these checks without an edit here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0), 4);
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1), 4);
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, -2));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 3));
            // One decimal place leaves room for steep curves but still catches a jump just before
            // the end.
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 0.9999f), 1);
        }
    }
}
