using System.Net.NetworkInformation;
using Engine.Runtime;

namespace Engine.Device;

/// <summary>
/// The device a desktop run talks to: the activity with the TV platform's methods, and the game SDK's
/// classes (downloader, global and notify) working against this machine: HTTP, the data folder, memory;
/// the external storage with the package's expansion file, when one is given.
/// </summary>
public sealed class DesktopDevice : AndroidDevice
{
    // Made on the first download: making an HTTP client costs the start milliseconds it does not need it for.
    private static readonly Lazy<HttpClient> sharedHttp = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    public DesktopDevice(Player player)
        : this(player.Messages, player.App.DataFolder)
    {
    }

    /// <param name="http">Client for downloads and size queries; default one shared client.</param>
    public DesktopDevice(EngineMessages messages, string dataFolder, HttpClient? http = null)
        : base(messages)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        Settings = new DeviceSettings(DataFolder);
        Downloader = new GameSdkDownloader(this, DataFolder, http is null ? sharedHttp : new Lazy<HttpClient>(() => http));
        Global = new GameSdkGlobal(this, Settings);
        Notify = new GameSdkNotify(this);
        Tv = new TvPlatform(this);
        Storage = new ExternalStorage(this, DataFolder);
        NetworkProbe = () => NetworkInterface.GetIsNetworkAvailable() ? NetworkKind.LocalArea : NetworkKind.None;
        BatteryLevelProbe = BatteryProbe.Level;
    }

    public string DataFolder { get; }

    public DeviceSettings Settings { get; }

    public GameSdkDownloader Downloader { get; }

    public GameSdkGlobal Global { get; }

    public GameSdkNotify Notify { get; }

    public TvPlatform Tv { get; }

    /// <summary>External storage and package information; where the expansion file is kept.</summary>
    public ExternalStorage Storage { get; }
}
