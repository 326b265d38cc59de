/*
 * Gives each test its own player, with data and package folders inside a unique temporary
 * directory, so that tests share no files. Dispose shuts the player down before it deletes the
 * directory that holds those folders.
 */
using Engine.Runtime;

namespace Engine.Raylib.Tests;

/// <summary>A player on a manual clock with a fresh temporary data folder, removed afterwards.</summary>
public sealed class TempPlayer : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("player-test-").FullName;

    public TempPlayer(int screenWidth = 1280, int screenHeight = 720, Func<PlayerOptions, Player>? make = null)
    {
        var options = new PlayerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            PackageFolder = Path.Combine(folder, "package"),
            Clock = new ManualClock(),
            LogFileName = null,
            Language = SystemLanguage.English,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        };
        // The factory receives the prepared options but decides which to use; without one, a plain
        // Player takes them all.
        Player = make?.Invoke(options) ?? new Player(options);
    }

    public Player Player { get; }

    public string Folder => folder;

    public void Dispose()
    {
        Player.Shutdown();
        Directory.Delete(folder, recursive: true);
    }
}
