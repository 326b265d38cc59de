/*
 * Runs the game as a separate process through GameProcess and judges it from outside, by exit
 * code, error text and a saved screenshot. The screenshot test cuts the image into a title band
 * and a loading line band with Ink, then compares the characters of the line with each other. The
 * other tests cover a dead display, a headless run and a bad option. Each test has its own
 * temporary folder, deleted afterwards.
 */
using Engine.Raylib.Rendering;
using Game;

namespace Engine.Raylib.Tests.Window;

[Collection(DisplayCollection.Name)]
public sealed class PlaceholderWindowTests(TestDisplay display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("window-test-").FullName;

    [Fact]
    public void Window_shows_the_title_and_the_chinese_loading_line()
    {
        // The frames folder does not exist yet, so the game has to create it to save the
        // screenshot.
        var shot = Path.Combine(_folder, "frames", "last.png");

        var run = GameProcess.Run(display.Name, "--frames", "5", "--screenshot", shot, "--data-dir", _folder);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var image = RgbaImage.Load(shot);
        // The window's own size, or less keeping its shape where the screen is too small to show it whole.
        Assert.InRange(image.Width, GameRunner.WindowWidth / 2, GameRunner.WindowWidth);
        // Dividing by WindowWidth shows the rule: the height may differ by at most one pixel from
        // the exact proportional height, which leaves room for rounding.
        Assert.InRange(image.Width * GameRunner.WindowHeight - image.Height * GameRunner.WindowWidth, -GameRunner.WindowWidth, GameRunner.WindowWidth);
        Assert.Equal(TextPainter.ToDrawColor(PlaceholderScreen.Background), image[5, 5]); // the boot camera's clear colour

        int top = (int)PlaceholderScreen.LineTop(image.Height);
        var titleInk = Ink.Find(image, 0, top - 1);
        var lineInk = Ink.Find(image, top, top + (int)(PlaceholderScreen.LineSize * 1.5f));
        Assert.True(titleInk.Count > 300, $"title band has {titleInk.Count} lit pixels");

        // The loading line: six full-width characters, each with its own strokes. A missing font
        // shows '?' or empty boxes instead, which are all alike.
        Assert.True(lineInk.Count > 600, $"loading line has {lineInk.Count} lit pixels");
        var cells = lineInk.SplitColumns(PlaceholderScreen.LoadingLine.Length);
        foreach (var cell in cells)
            Assert.True(cell.Count > 60, $"a character cell has only {cell.Count} lit pixels");
        // Compares each pair once, 15 pairs for six characters. More than 30% of a pair's combined
        // pixels must belong to only one of the two.
        for (int a = 0; a < cells.Count; a++)
            for (int b = a + 1; b < cells.Count; b++)
                Assert.True(cells[a].Difference(cells[b]) > 0.3, $"characters {a} and {b} look the same");
    }

    [Fact]
    public void Without_a_display_the_window_fails_with_a_clear_message()
    {
        // Takes the first display number from 4242 to 4341 that has no X socket file; d[1..] drops
        // the colon. First throws if all 100 are taken.
        var dead = Enumerable.Range(4242, 100).Select(n => $":{n}").First(d => !File.Exists($"/tmp/.X11-unix/X{d[1..]}"));

        var run = GameProcess.Run(dead, "--frames", "1", "--data-dir", _folder);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no X display", run.Errors);
    }

    [Fact]
    public void Headless_runs_its_frames_without_any_display()
    {
        var run = GameProcess.Run(null, "--headless", "--frames", "3", "--data-dir", _folder);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
    }

    [Fact]
    public void Unknown_option_prints_usage_and_fails()
    {
        var run = GameProcess.Run(null, "--fullscreen");

        // Bad usage exits with 2, which sets it apart from the 1 of a run that could not open its
        // display.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option --fullscreen", run.Errors);
        Assert.Contains("--screenshot PATH", run.Errors);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
