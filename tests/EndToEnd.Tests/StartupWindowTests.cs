using Engine.Raylib;
using Engine.Raylib.Tests.Window;
using Game;

namespace EndToEnd.Tests;

/// <summary>The README's run in a real window: start-up against the local servers, the update, then the script's first screen.</summary>
[Collection(DisplayCollection.Name)]
public sealed class StartupWindowTests(TestDisplay display) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("e2e-startup-window-").FullName;

    [Fact]
    public void After_the_start_up_and_its_update_the_window_shows_the_scripts_first_screen()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // A language chosen on an earlier run, so no language window waits for a click.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "__Language_Set__": { "type": "string", "value": "chinese" } }""");
        var shot = Path.Combine(folder, "after-startup.png");

        var run = GameProcess.Run(display.Name, "--frames", "240", "--screenshot", shot, "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.True(File.Exists(Path.Combine(data, "abForce", "ds_pkg_711_.bytes")), "the mandatory update did not run");
        var image = RgbaImage.Load(shot);
        var corner = image[5, 5];
        Assert.Equal((30, 34, 48), (corner.R, corner.G, corner.B));
        var title = Ink.Find(image, ScriptFirstScreen.TitleTop, ScriptFirstScreen.TitleTop + ScriptFirstScreen.TitleHeight);
        Assert.True(title.Count > 1500, $"title band has {title.Count} lit pixels");
        Assert.Equal(ScriptFirstScreen.Title.Length, title.SplitColumns(ScriptFirstScreen.Title.Length).Count(c => c.Count > 80));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
