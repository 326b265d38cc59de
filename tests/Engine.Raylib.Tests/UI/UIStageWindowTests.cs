/*
 * Loads a small UI package from JSON, shows its dialog in a real window and checks both the
 * computed title and the pixels of a screenshot. The player is stepped and the stage drawn by hand
 * on each frame, without the game's own frame renderer. Expected pixel positions are the dialog's
 * position of (40, 40) plus the offsets in the JSON, so moving anything in either place means
 * changing the probes as well.
 */
using Engine.Raylib.Fonts;
using Engine.Raylib.Tests.Window;
using Engine.Raylib.UI;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Raylib.Tests.UI;

/// <summary>A package window drawn by the stage renderer in a real window: a button, a bar at 42 % and Chinese text.</summary>
[Collection(DisplayCollection.Name)]
public sealed class UIStageWindowTests(TestDisplay display) : IDisposable
{
    /// <summary>
    /// Dialog builds on Button and Bar through their component names. Child positions are relative
    /// to the parent, and the bar graph is declared at its full width of 400, which the value of 42
    /// then reduces.
    /// </summary>
    private const string Package = """
    {
      "name": "UI_Shot",
      "components": [
        { "name": "Button", "type": "button", "width": 200, "height": 60, "background": "#2F6FD0",
          "children": [ { "type": "text", "name": "title", "width": 200, "height": 60, "align": "center", "verticalAlign": "middle", "fontSize": 28, "color": "#FFFFFF" } ] },
        { "name": "Bar", "type": "progressbar", "width": 400, "height": 30, "background": "#404040", "titleType": "percent",
          "children": [
            { "type": "graph", "name": "bar", "width": 400, "height": 30, "shape": "rect", "fillColor": "#30C040" },
            { "type": "text", "name": "title", "x": 410, "y": 0, "fontSize": 24, "color": "#000000" }
          ] },
        { "name": "Dialog", "type": "window", "width": 560, "height": 320, "background": "#F2EEE6",
          "children": [
            { "type": "text", "name": "tip", "x": 30, "y": 30, "fontSize": 36, "color": "#202020", "text": "正在更新资源" },
            { "type": "progressbar", "component": "Bar", "name": "progress", "x": 30, "y": 120, "value": 42, "max": 100 },
            { "type": "button", "component": "Button", "name": "confirmBtn", "x": 180, "y": 220, "title": "开始游戏" }
          ] }
      ]
    }
    """;

    private readonly string folder = Directory.CreateTempSubdirectory("ui-window-test-").FullName;

    [Fact]
    public void The_fixture_window_shows_its_button_bar_and_chinese_text()
    {
        display.UseInThisProcess();
        var shot = Path.Combine(folder, "ui.png");
        var player = new Player(new PlayerOptions { DataFolder = folder, PackageFolder = folder, Clock = new ManualClock(), ScreenWidth = 640, ScreenHeight = 400 });
        try
        {
            UIPackage.AddPackageFromJson(Package);
            using var window = NativeWindow.Open("ui test", 640, 400);
            using var font = GlyphFont.LoadCjk(baseSize: 36);
            using var renderer = new UIStageRenderer(font);
            var stage = UIStage.Instance;
            // Text is measured with the same font that draws it, so that centred titles are laid
            // out by the real glyph widths.
            stage.TextMeasurer = new Engine.Raylib.Rendering.GlyphTextMeasurer(font);
            var dialog = (UIWindow)UIPackage.CreateObject("UI_Shot", "Dialog")!;
            // With this offset the tip starts at (70, 70), the progress bar at (70, 160) and the
            // button at (220, 260).
            dialog.SetPosition(40, 40);
            dialog.Show();
            int frames = 0;
            window.Run(dt =>
            {
                player.Step(dt);
                window.Canvas.Clear(new DrawColor(20, 24, 32));
                renderer.Draw(window.Canvas, stage);
                // The window keeps running while the call-back returns true. Frames one and two
                // return here, and the third is saved before the loop ends.
                if (++frames < 3) return true;
                window.Canvas.SaveScreenshot(shot);
                return false;
            });
            // The percent title is worked out from the value 42 and the maximum 100; the JSON
            // gives no text for it.
            Assert.Equal("42%", dialog.GetChild<UIProgressBar>("progress")!.TitleField!.Text);
        }
        finally
        {
            UIPackage.RemoveAllPackages();
            player.Shutdown();
        }

        var image = RgbaImage.Load(shot);
        Assert.Equal(new DrawColor(20, 24, 32), image[5, 5]); // outside the dialog
        Assert.Equal(new DrawColor(0xF2, 0xEE, 0xE6), image[50, 350]); // dialog background
        // The fill runs from x 70 to 238, so x 150 falls inside it and x 370, probed next, lies
        // beyond it but within the bar's end at 470.
        Assert.Equal(new DrawColor(0x30, 0xC0, 0x40), image[70 + 80, 160 + 15]); // filled part: 42 % of 400 is 168
        Assert.Equal(new DrawColor(0x40, 0x40, 0x40), image[70 + 300, 160 + 15]); // the rest
        Assert.Equal(new DrawColor(0x2F, 0x6F, 0xD0), image[220 + 5, 260 + 5]); // button corner
        // The tip starts at y 70 with a font size of 36, so its glyphs fall within 70 to 110.
        Assert.True(Ink.Find(image, 70, 110).Count > 300, "the Chinese tip text is missing");
        var buttonText = 0;
        // This area lies inside the button, which spans x 220 to 420 and y 260 to 320. The blue
        // background has red 0x2F and green 0x6F, so only the white title passes both limits of
        // 200.
        for (int y = 265; y < 315; y++)
            for (int x = 230; x < 410; x++)
                if (image[x, y].R > 200 && image[x, y].G > 200)
                    buttonText++;
        Assert.True(buttonText > 150, "the button's title is missing");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
