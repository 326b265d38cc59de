using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>The window changes size under the player's hands; what is drawn stays where it is pressed.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("player-data-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void After_a_resize_and_in_fullscreen_presses_hit_the_buttons_where_they_are_drawn()
    {
        using var run = GameRun.Start(new GameRunOptions { DataDir = data });
        run.WaitFor("the language window", SampleScreens.FindLanguageWindow);
        Assert.Equal((1280, 720), (run.WindowBox().Width, run.WindowBox().Height));

        run.Resize(960, 540);
        var start = PlayerSteps.ChooseEnglishAndUpdate(run);
        Assert.InRange(start.Width, 170, 190); // the first screen scaled with the window: 240 wide at 1280 x 720

        run.Key("F11");
        var screen = run.WindowBox();
        Assert.Equal((PlayerDisplay.ScreenWidth, PlayerDisplay.ScreenHeight), (screen.Width, screen.Height));
        start = run.WaitFor<Box>("the first screen in fullscreen", shot => SampleScreens.FindStartButton(shot) is { Width: > 280 } b ? b : null);
        PlayerSteps.StartTheDemo(run, start);
        PlayerSteps.Stop(run);
    }
}
