using System.Diagnostics;
using Client.Content;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Client.ScriptHost;
using Engine.Device;
using Client.Tests.Content.Startup;
using Pack;

namespace Client.Tests.Content.Update;

/// <summary>
/// The start-up rig (player on a manual clock, content server on 127.0.0.1) with the update services reset
/// and update lists served for channel "a99", tag "release". Frames are stepped by the wall time that
/// passed, with game time optionally sped up for the 5 s watchdog and the 10 s background check.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    public const string Texts = """
        {"default":"chinese","lans":[{"lan":"chinese","title":"Notice","confirmBtn":"OK","cancelBtn":"Quit","centerBtn":"Go",
          "neterror":"No network","writeFileFailed":"Disk full","checkForUpdate":"Checking",
          "downloadNewVersion":"Downloading","downloadNewVersionParam":"Downloading {0}/{1} KB",
          "loadingRes":"Loading","updatingResParam":"Updating {0}/{1} KB","foundNewVersion":"New {0} over {1}"}]}
        """;

    private readonly IDisposable deviceScope;

    public UpdateRig()
    {
        Startup = new StartupRig();
        Device = new DesktopDevice(Startup.Engine.Player);
        deviceScope = AndroidDevice.Use(Device);
        AndroidBrigde.Singleton.RefreshCurrentActivity();
        GameSDK.ResetForTests();
        Startup.UseServerProfile(channelId: "a99", configTag: "release");
        Startup.WriteBuiltIn(LanguageConfig.AssetName, Texts);
        LanguageConfig.LoadLanguage();
        PathUtil.InitPath();
        ResetUpdates();
        Lists = new UpdateContent(Startup.Content);
    }

    public StartupRig Startup { get; }

    /// <summary>The desktop device of this rig's player, current while the rig lives.</summary>
    public DesktopDevice Device { get; }

    public UpdateContent Lists { get; }

    public string BaseUrl => Startup.BaseUrl;

    public string ForceFilesBase => BaseUrl + Lists.Prefix + "files/{0}/";

    public string BackFilesBase => BaseUrl + Lists.BackPrefix + "files/";

    public static void ResetUpdates()
    {
        ForceFileList.ResetForTests();
        BackFileList.ResetForTests();
        LanguageFileList.ResetForTests();
        ResourceState.Reset();
    }

    /// <summary>The mandatory downloader pointed at this server's list and files, expecting <paramref name="version"/>.</summary>
    public ForceFileList Force(int version = 2)
    {
        var force = ForceFileList.Singleton;
        force.Reset(version);
        force.SetUrlList([BaseUrl + "force/{0}/{1}/list.json"]);
        force.SetDownloadUrl([ForceFilesBase]);
        return force;
    }

    /// <summary>Runs the mandatory update from <paramref name="localVersion"/> until its callback.</summary>
    public void RunForce(int localVersion = 1, float timeScale = 1, double limitSeconds = 15)
    {
        bool done = false;
        ForceFileList.Singleton.CheckUpdate(localVersion, () => done = true);
        Pump(() => done, timeScale, limitSeconds);
    }

    /// <summary>Steps frames by the wall time that passed (game time sped up by <paramref name="timeScale"/>) until the condition holds.</summary>
    public void Pump(Func<bool> done, float timeScale = 1, double limitSeconds = 15)
    {
        var player = Startup.Engine.Player;
        player.Time.Scale = timeScale;
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException("the condition did not hold in time");
            Thread.Sleep(2);
            double now = watch.Elapsed.TotalSeconds;
            player.Step(Math.Clamp(now - last, 0.001, 0.1));
            last = now;
        }
        player.Time.Scale = 1;
    }

    public IEnumerable<string> Lines => Startup.Lines;

    /// <summary>Requests whose path is exactly <paramref name="path"/> (with or without the leading "/").</summary>
    public List<LocalServers.Content.ContentRequest> RequestsOf(string path) =>
        Startup.Server.Requests.Where(r => r.Path == "/" + path.TrimStart('/')).ToList();

    public static string ForceFile(string key) => PathUtil.GetForceABPath(key)!;

    public void Dispose()
    {
        Startup.Server.ReleaseStalls();
        ResetUpdates();
        GameSDK.ResetForTests();
        deviceScope.Dispose();
        Startup.Dispose();
    }
}
