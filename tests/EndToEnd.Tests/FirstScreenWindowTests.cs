using Engine.Raylib;
using Engine.Raylib.Tests.Window;
using Game;

namespace EndToEnd.Tests;

/// <summary>The real window under an X display: the screenshot shows the script's first screen.</summary>
[Collection(DisplayCollection.Name)]
public sealed class FirstScreenWindowTests(TestDisplay display) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("e2e-window-").FullName;

    [Fact]
    public void The_window_shows_the_scripts_first_screen_with_its_chinese_title()
    {
        var shot = Path.Combine(folder, "first.png");

        var run = GameProcess.Run(display.Name, "--debug-mode", "--frames", "10", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = RgbaImage.Load(shot);
        // The window's own size, or less keeping its shape on a screen too small for it; the UI scales along.
        Assert.InRange(image.Height, GameRunner.WindowHeight / 2, GameRunner.WindowHeight);
        Assert.Equal(GameRunner.WindowWidth * image.Height / GameRunner.WindowHeight, image.Width, 1.0);
        var scale = image.Height / (double)GameRunner.WindowHeight;
        var corner = image[5, 5];
        Assert.Equal((30, 34, 48), (corner.R, corner.G, corner.B)); // the screen's own background, over the boot placeholder

        // The title: eight full-width characters, each with its own strokes (a missing font draws boxes or '?', all alike).
        var title = Ink.Find(image, (int)(ScriptFirstScreen.TitleTop * scale), (int)((ScriptFirstScreen.TitleTop + ScriptFirstScreen.TitleHeight) * scale));
        Assert.True(title.Count > 1500 * scale * scale, $"title band has {title.Count} lit pixels");
        var cells = title.SplitColumns(ScriptFirstScreen.Title.Length);
        foreach (var cell in cells)
            Assert.True(cell.Count > 80 * scale * scale, $"a character cell has only {cell.Count} lit pixels");
        for (int a = 0; a < cells.Count; a++)
            for (int b = a + 1; b < cells.Count; b++)
                Assert.True(cells[a].Difference(cells[b]) > 0.3, $"characters {a} and {b} look the same");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
