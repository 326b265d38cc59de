using Client.ScriptHost;
using Engine.Device;
using Engine.Runtime;

namespace Client.Tests.ScriptHost;

/// <summary>
/// A player on a manual clock in a fresh folder, with a device made current for the bridges, whose cached
/// activity is refreshed to it. <paramref name="desktop"/> picks the desktop device over a bare registry.
/// </summary>
internal sealed class DeviceFixture : IDisposable
{
    private readonly IDisposable deviceScope;

    public DeviceFixture(bool desktop = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "script-host-" + Guid.NewGuid().ToString("N"));
        PackageFolder = Path.Combine(Folder, "package");
        Directory.CreateDirectory(PackageFolder);
        Player = new Player(new PlayerOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            PackageFolder = PackageFolder,
            Clock = new ManualClock(),
            LogFileName = null,
        });
        Device = desktop ? new DesktopDevice(Player) : new AndroidDevice(Player.Messages);
        deviceScope = AndroidDevice.Use(Device);
        AndroidBrigde.Singleton.RefreshCurrentActivity();
        Device.ClearCalls();
    }

    public string Folder { get; }

    public string PackageFolder { get; }

    public Player Player { get; }

    public AndroidDevice Device { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Player.Step(0.02);
    }

    public void Dispose()
    {
        deviceScope.Dispose();
        Player.Shutdown();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
