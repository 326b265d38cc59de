using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>The TV build on the desktop: it boots like the default channel, and the mouse plays the TV box's pointer.</summary>
public sealed class TvTests : IDisposable
{
    private static readonly Rgb CursorRing = new(0xFF, 0xD2, 0x1F);

    // The box's own text colour: its dark fill looks like the language window's dimmed backdrop.
    private static readonly Rgb MessageText = new(0xBF, 0xF2, 0xBF);

    private readonly string data = Directory.CreateTempSubdirectory("player-data-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_tv_channel_boots_to_the_first_screen_and_its_cursor_follows_the_mouse()
    {
        using var run = GameRun.Start(new GameRunOptions { DataDir = data, Args = ["--channel", "drulo_quorv"] });

        // The platform-message box keeps to its corner, clear of the start-up's centred texts and buttons.
        var window = run.WaitFor("the language window", SampleScreens.FindLanguageWindow);
        var box = run.WaitFor("the platform-message box", shot => shot.Bounds(p => p.Near(MessageText, 24)));
        Assert.True(box.Y + box.Height < window.Entries[0].Y, $"the message box {box} reaches down to the language entries");
        Assert.True(box.X > window.Confirm.X + window.Confirm.Width, $"the message box {box} reaches into the middle");

        var start = PlayerSteps.ChooseEnglishAndUpdate(run);
        // The channel's configuration and lists came from the local content server, and the update ran from there.
        var requests = run.Requests();
        Assert.Contains(requests, r => r.Contains("/config/", StringComparison.Ordinal));
        Assert.Contains(requests, PlayerSteps.IsDownload);

        var at = (X: 300, Y: 420);
        run.MoveTo(at);
        run.WaitFor("the cursor at the pointer", shot =>
            shot.Boxes(p => p.Near(CursorRing, 12), 20, 20).Any(b => Math.Abs(b.Center.X - at.X) <= 3 && Math.Abs(b.Center.Y - at.Y) <= 3) ? true : (bool?)null);

        PlayerSteps.StartTheDemo(run, start);
        PlayerSteps.Stop(run);
    }
}
