using Client.Content;
using Client.Content.Startup;
using Engine.Raylib;
using Engine.Raylib.Fonts;
using Engine.Raylib.Rendering;
using Engine.Raylib.Tests.Window;
using Engine.Runtime;
using Game;

namespace EndToEnd.Tests;

/// <summary>
/// The loading screen of the sample package in a real window, at a known progress with its Chinese text:
/// the package, the bar textures and the background come through the resource manager as in a real start.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LoadingScreenWindowTests(TestDisplay display) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly string folder = Directory.CreateTempSubdirectory("e2e-loading-window-").FullName;

    [Fact]
    public void The_loading_screen_paints_its_background_bar_marker_and_chinese_progress_text()
    {
        display.UseInThisProcess();
        ClientState.Reset();
        // The package the build packed beside these tests, as the game has it.
        var player = new Player(new PlayerOptions
        {
            DataFolder = Path.Combine(folder, "data"), Clock = new ManualClock(), LogFileName = null, ScreenWidth = Width, ScreenHeight = Height,
        });
        ClientComposition.Compose(player, new GameOptions { DataDir = player.App.DataFolder }, servers: null);
        player.Prefs.SetString(LanguageConfig.LanguageSetKey, "chinese");
        LanguageConfig.LoadLanguage();
        StartupScreenAssets.UseResourceManager();
        var shot = Path.Combine(folder, "loading.png");

        StartupTip.Singleton.TipProgress("ForceFileList", 0.42f, 1000 * 1024, false);
        var panel = LoadingPanel.Singleton!;
        using (var window = NativeWindow.Open("loading screen test", Width, Height))
        using (var font = GlyphFont.LoadCjk())
        using (var renderer = new FrameRenderer(font))
        {
            renderer.Attach(player);
            int frames = 0;
            window.Run(dt =>
            {
                player.Step(dt);
                renderer.Draw(player);
                if (++frames < 4)
                    return true;
                window.Canvas.SaveScreenshot(shot);
                return false;
            });
        }

        Assert.Equal("正在更新资源 420KB/1000KB", panel.Tip);
        Assert.NotNull(panel.Background);
        var image = RgbaImage.Load(shot);
        // The background picture covers the screen: dark blue, never the window's clear colour.
        var corner = image[8, 8];
        Assert.True(corner.B > corner.R && corner.B >= 35 && corner.R < 80, $"background at the corner is {corner}");
        // The bar is filled to 42 % of its 800 pixels from x = 240: green before x = 576, the dark bar background after.
        var filled = image[400, 632];
        Assert.True(filled.G > 140 && filled.G > filled.R + 60, $"filled bar is {filled}");
        var rest = image[900, 632];
        Assert.True(rest.G < 70 && Math.Abs(rest.R - rest.G) < 30, $"bar background is {rest}");
        // The white marker sits at the fill's end.
        var marker = image[576, 632];
        Assert.True(marker.R > 220 && marker.G > 220 && marker.B > 220, $"marker is {marker}");
        // The Chinese tip above the bar.
        var text = Ink.Find(image, 580, 612);
        Assert.True(text.Count > 400, $"only {text.Count} lit pixels of tip text");
        Assert.True(text.CountWhere(x => x < 560) > 150, "the Chinese words of the tip are missing");
        player.Shutdown();
    }

    public void Dispose()
    {
        ClientState.Reset();
        Directory.Delete(folder, recursive: true);
    }
}
