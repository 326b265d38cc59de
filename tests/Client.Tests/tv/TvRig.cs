/*
 * Joins a player, its temporary folder and a desktop device set as the current one, for tests that
 * step time themselves. The device is built on the player and made current before the bridge
 * refreshes its activity. Dispose undoes this in turn, deleting the folder last.
 */
using Client.ScriptHost;
using Client.Tests.Core;
using Engine.Device;
using Engine.Runtime;

namespace Client.Tests.Tv;

/// <summary>A player on a manual clock in a fresh folder with a desktop device made current; TV log lines are captured.</summary>
internal sealed class TvRig : IDisposable
{
    private readonly IDisposable deviceScope;

    public TvRig(int screenWidth = 800, int screenHeight = 600)
    {
        // The GUID gives each rig its own folder, so data left by one cannot reach another.
        Folder = Path.Combine(Path.GetTempPath(), "tv-" + Guid.NewGuid().ToString("N"));
        Player = new Player(new PlayerOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            PackageFolder = Path.Combine(Folder, "package"),
            Clock = new ManualClock(),
            LogFileName = null,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        Device = new DesktopDevice(Player);
        deviceScope = AndroidDevice.Use(Device);
        AndroidBrigde.Singleton.RefreshCurrentActivity();
    }

    public string Folder { get; }

    public Player Player { get; }

    public DesktopDevice Device { get; }

    public LogCapture Log { get; } = new();

    public void Step(int frames = 1, double delta = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) Player.Step(delta);
    }

    public void Dispose()
    {
        Log.Dispose();
        deviceScope.Dispose();
        Player.Shutdown();
        // A file still held open raises IOException, which is swallowed so that cleanup cannot
        // fail a test; other exception types still escape.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
