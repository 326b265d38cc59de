/*
 * Gives each test a real Player whose time moves only when the test calls Step. The constructor
 * creates the data folder before the player that uses it; Dispose works in reverse, shutting the
 * player down and then deleting the folder.
 */
using Engine.Runtime;

namespace Engine.Tests;

/// <summary>A player on a manual clock with a fresh temporary data folder, removed afterwards.</summary>
public sealed class TestPlayer : IDisposable
{
    public TestPlayer(string? logFileName = null, string? packageFolder = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        // The default package folder is only a path below this one; it is not created here.
        Directory.CreateDirectory(DataFolder);
        Clock = new ManualClock();
        Player = new Player(new PlayerOptions
        {
            DataFolder = DataFolder,
            PackageFolder = packageFolder ?? Path.Combine(DataFolder, "package"),
            Clock = Clock,
            LogFileName = logFileName,
            Language = SystemLanguage.English,
        });
    }

    public string DataFolder { get; }

    public ManualClock Clock { get; }

    public Player Player { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Step(int frames = 1, double delta = 0.02)
    {
        for (var i = 0; i < frames; i++) Player.Step(delta);
    }

    public void Dispose()
    {
        Player.Shutdown();
        try
        {
            // An IOException while cleaning up is swallowed, so a file still in use does not fail
            // a test that passed.
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
