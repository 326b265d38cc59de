using Client.Content.Startup;

namespace Client.Tests.Content.Startup;

public sealed class BaseCheckGateTests
{
    [Theory]
    [InlineData(1, new[] { "app" }, 1)]
    [InlineData(1, new[] { "app", "app" }, 1)]
    [InlineData(2, new[] { "app" }, 0)]
    [InlineData(2, new[] { "app", "app" }, 0)]
    [InlineData(2, new[] { "app", "marker" }, 1)]
    [InlineData(2, new[] { "marker", "app" }, 1)]
    [InlineData(2, new[] { "marker", "app", "app", "marker" }, 1)]
    public void It_opens_once_when_every_check_has_reported(int total, string[] reports, int expectedOpenings)
    {
        var gate = new BaseCheckGate();
        int opened = 0;
        gate.Reset(total, () => opened++);
        foreach (var check in reports)
            gate.Finish(check);
        Assert.Equal(expectedOpenings, opened);
        Assert.Equal(expectedOpenings == 1, gate.IsOpen);
    }
}
