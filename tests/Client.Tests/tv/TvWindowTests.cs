/*
 * Runs the TV overlay in a native window for nine frames and checks single pixels of two
 * screenshots. The window callback steps the player, changes the scene at set frame numbers, then
 * draws and saves, so the frame count is the test's timeline. The first image is taken while the
 * button exists, the second after it is removed and a new scan requested.
 */
using Client.Tests.Core;
using Engine.Raylib;
using Engine.Raylib.Fonts;
using Engine.Raylib.UI;
using Engine.UI;

namespace Client.Tests.Tv;

/// <summary>The TV channel in a real window: the cursor drawn over a clickable button, and gone once no clickable element is left.</summary>
[Collection(ProcessWideState.Name)]
public sealed class TvWindowTests : IDisposable
{
    private static readonly DrawColor Background = new(20, 24, 32);
    private static readonly DrawColor ButtonBlue = new(0x2F, 0x6F, 0xD0);
    private static readonly DrawColor CursorRing = new(0xFF, 0xD2, 0x1F);

    /// <summary>
    /// Field initialisers run in textual order, so the display is ready before the rig; Dispose
    /// releases them the other way round.
    /// </summary>
    private readonly XDisplay display = new();
    private readonly TvHandlerRig tv = new(screenWidth: 640, screenHeight: 400);

    public void Dispose()
    {
        tv.Dispose();
        display.Dispose();
    }

    [Fact]
    public void The_cursor_shows_over_a_clickable_button_and_hides_when_none_is_left()
    {
        var withButton = Path.Combine(tv.Rig.Folder, "with.png");
        var without = Path.Combine(tv.Rig.Folder, "without.png");
        var handler = tv.Start();
        var button = tv.AddButton("startBtn", 200, 150);
        button.SetSize(200, 80);
        // Byte channels divided by 255 give the same colour as ButtonBlue, which the screenshot is
        // compared with.
        button.BackgroundColor = new Engine.Maths.Color(0x2F / 255f, 0x6F / 255f, 0xD0 / 255f);
        var cursor = handler.overlayPanel!.GetChild("ShowHand")!;
        cursor.SetPosition(280, 170);

        using (var window = NativeWindow.Open("tv test", 640, 400))
        using (var font = GlyphFont.LoadCjk(baseSize: 24))
        using (var renderer = new UIStageRenderer(font))
        {
            var frames = 0;
            window.Run(dt =>
            {
                // A scan requested in frame 2 has the steps of frames 3 and 4 to take effect
                // before the first screenshot; the one in frame 7 has those of 8 and 9.
                tv.Player.Step(1.0 / 60);
                frames++;
                if (frames == 2) handler.requestScanAllClickBox();
                if (frames == 6) button.RemoveFromParent();
                if (frames == 7) handler.requestScanAllClickBox();
                window.Canvas.Clear(Background);
                renderer.Draw(window.Canvas, tv.Stage);
                if (frames == 4) window.Canvas.SaveScreenshot(withButton);
                if (frames < 9) return true;
                window.Canvas.SaveScreenshot(without);
                // Returning false ends Run, so control reaches the pixel checks only after the
                // second screenshot is written.
                return false;
            });
        }

        var shown = RgbaImage.Load(withButton);
        // The button covers x 200 to 400 and y 150 to 230, so this point is 10 pixels inside its
        // corner and left of the cursor at 280, 170. The next point is 3 right of and 20 below the
        // cursor's corner.
        Assert.Equal(ButtonBlue, shown[210, 160]);
        Assert.Equal(CursorRing, shown[283, 190]);
        Assert.Equal(Background, shown[20, 20]);

        var hidden = RgbaImage.Load(without);
        Assert.Equal(Background, hidden[283, 190]);
        Assert.Equal(Background, hidden[210, 160]);
    }
}
