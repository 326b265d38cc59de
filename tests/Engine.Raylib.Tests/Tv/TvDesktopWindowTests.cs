/*
 * Runs the TV channel in a real window and judges the result by single pixels of a screenshot. The
 * game is booted and given a button and a message, then the renderer is attached and the frames
 * run with the pointer pinned over the button. The last frame is saved, and the picture is
 * examined after everything has been closed. The static TV state is reset before the player is
 * created and again at the end.
 */
using Client.Tv;
using Engine.Device;
using Engine.Raylib.Fonts;
using Engine.Raylib.Input;
using Engine.Raylib.Rendering;
using Engine.Raylib.Tests.Window;
using Engine.Runtime;
using Engine.UI;
using Game;
using QuorvSDK;

namespace Engine.Raylib.Tests.Tv;

/// <summary>The TV channel in the game's window: the remote cursor over a clickable button where the mouse is, the message overlay in a corner.</summary>
[Collection(DisplayCollection.Name)]
public sealed class TvDesktopWindowTests(TestDisplay display) : IDisposable
{
    private static readonly DrawColor ButtonBlue = new(0x2F, 0x6F, 0xD0);
    private static readonly DrawColor CursorRing = new(0xFF, 0xD2, 0x1F);

    private readonly string folder = Directory.CreateTempSubdirectory("tv-window-test-").FullName;

    [Fact]
    public void The_cursor_follows_the_mouse_over_a_clickable_button_with_the_message_overlay_in_a_corner()
    {
        TvLayerState.Reset();
        display.UseInThisProcess();
        var shot = Path.Combine(folder, "tv.png");
        var player = GameRunner.CreatePlayer(new GameOptions { DataDir = Path.Combine(folder, "data"), Channel = TvChannel.Name }, new ManualClock());
        try
        {
            var tv = GameRunner.Boot(player, new GameOptions { Channel = TvChannel.Name })!;
            QuorvInterface.Instance.OnStart(); // as the game's script does
            // The same blue as ButtonBlue, written as fractions of 255, so that the drawn pixel
            // can be compared exactly.
            var button = new UIButton { Name = "startBtn", BackgroundColor = new Engine.Maths.Color(0x2F / 255f, 0x6F / 255f, 0xD0 / 255f) };
            button.SetSize(200, 80);
            // The button covers x 200 to 400 and y 150 to 230, which puts its centre at (300,
            // 190), where the pointer is held.
            button.SetPosition(200, 150);
            UIStage.Instance.Root.AddChild(button);
            tv.Device.Activity.Call(TvPlatform.MessageMethod, "{'message':'hello','action':'test'}");

            using var window = NativeWindow.Open("tv desktop test", GameRunner.WindowWidth, GameRunner.WindowHeight, GameRunner.TargetFrameRate);
            using var font = GlyphFont.LoadCjk();
            using var renderer = new FrameRenderer(font);
            renderer.Attach(player);
            // The mouse plays the box's pointer: the cursor centres on it; the periodic scan (0.3 s in) shows it over the button.
            var poller = new InputPoller();
            player.PollInput = tv.AfterPoll(input =>
            {
                poller.Poll(input);
                // Set after the real poll, so the position of the actual mouse cannot affect the
                // picture. The engine counts y from the bottom, so this is 190 from the top.
                input.SetPointerPosition(new Engine.Maths.Vector2(300, GameRunner.WindowHeight - 190));
            });
            // Thirty frames of 1/60 s last 0.5 s, which leaves time for the scan at 0.3 s before
            // the final frame is saved.
            var run = new GameFrames(player, 30, last =>
            {
                renderer.Draw(player);
                if (last) window.Canvas.SaveScreenshot(shot);
            });
            window.Run(_ => run.Run(1 / 60f));
        }
        finally
        {
            // The window, font and renderer belong to the try block and are already disposed here.
            // The static state is reset last, once the player has shut down.
            player.PollInput = null;
            player.Shutdown();
            TvLayerState.Reset();
        }

        var image = RgbaImage.Load(shot);
        Assert.Equal(TextPainter.ToDrawColor(PlaceholderScreen.Background), image[1200, 400]);
        // Ten pixels in from the button's top left corner, clear of the cursor. The next probe is
        // 15 pixels left of the cursor's centre, where the ring passes.
        Assert.Equal(ButtonBlue, image[210, 160]);
        Assert.Equal(CursorRing, image[285, 190]);

        // The overlay: a dark box at the top right with light text in it.
        var boxCorner = image[GameRunner.WindowWidth - (int)TvMessageOverlay.Margin - 2, (int)TvMessageOverlay.Margin + 2];
        Assert.True(boxCorner.R < 16 && boxCorner.G < 16 && boxCorner.B < 16, $"overlay box is {boxCorner}");
        // Counts bright pixels in a 370 by 50 area at the top right. The box is nearly black, so
        // its own background adds none.
        var lit = 0;
        for (var y = 10; y < 60; y++)
            for (var x = GameRunner.WindowWidth - 380; x < GameRunner.WindowWidth - 10; x++)
                if (image[x, y].G > 150) lit++;
        Assert.True(lit > 200, $"overlay text has {lit} lit pixels");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
