/*
 * Exercises the app update from the consent dialog through download, install and restart, on a
 * simulated desktop device and a local server. Configure feeds a configuration straight into
 * VersionConfig, and Check then starts the updater, so Configure has to run first. After that a
 * test presses the popup's buttons and pumps the engine, and reads the outcome from the device's
 * install, store and URL records, the stored preferences and the files on disk. The last tests
 * cover AndroidAppUpdaterMonitor, which turns device messages into progress and callbacks, and the
 * renewed install offer after a resume.
 */
using System.Text;
using Client.Content;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Tests.Core;
using Engine.Device;
using Engine.Runtime;
using Pack;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class ApplicationUpdaterTests : IDisposable
{
    /// <summary>
    /// Must equal what the URL template in Check expands to, with "a99" for {0} and 2 for {2};
    /// otherwise the server has no package at the requested address.
    /// </summary>
    private const string PackagePath = "app/a99/2/client.apk";

    private readonly UpdateRig rig = new();
    /// <summary>
    /// 5000 bytes are 5000 / 1024 = 4.88 KB, the figure expected in the progress tip.
    /// </summary>
    private readonly byte[] package = Encoding.UTF8.GetBytes(new string('p', 5000));
    private bool continued;

    public ApplicationUpdaterTests()
    {
        ApplicationUpdater.ResetForTests();
        rig.Startup.Content.WriteFile(PackagePath, package);
    }

    /// <summary>
    /// The updater is reset before the rig goes, and also in the constructor, so that no singleton
    /// state passes from one test to the next.
    /// </summary>
    public void Dispose()
    {
        ApplicationUpdater.ResetForTests();
        rig.Dispose();
    }

    private DesktopDevice Device => rig.Device;

    private static Engine.Storage.Prefs Prefs => Player.Current.Prefs;

    private void Configure(bool force = false, string appStore = "false")
    {
        var config = ServerContent.VersionConfig(app: 2);
        config["forceApp"] = force;
        // The words "true" and "false" are stored as JSON booleans and other text as a string, so
        // the updater meets both forms a server can send.
        config["appStore"] = appStore == "false" ? false : appStore == "true" ? true : appStore;
        VersionConfig.Singleton.onLoadCmp("config", true, Encoding.UTF8.GetBytes(config.ToJson()));
    }

    private ApplicationUpdater Check()
    {
        var updater = ApplicationUpdater.Singleton;
        updater.Reset(2);
        updater.SetUrlList([rig.BaseUrl + "app/{0}/{2}/client.apk"]);
        updater.CheckUpdate(() => continued = true, false);
        return updater;
    }

    /// <summary>
    /// Counts GET requests only, so a request for the same path with another method is not taken
    /// for a download.
    /// </summary>
    private int PackageFetches => rig.Startup.Server.Requests.Count(r => r.Path == "/" + PackagePath && r.Method == "GET");

    [Fact]
    public void A_consented_download_reports_progress_installs_and_survives_a_restart_without_a_new_download()
    {
        Configure();
        Check();
        var popup = PopupPanel.Singleton!;
        Assert.Equal("New 2 over 1", popup.Tip);
        popup.PressConfirm();
        rig.Pump(() => Device.Global.Installs.Count == 1);

        string saved = ApplicationUpdater.SavePath(rig.BaseUrl + PackagePath)!;
        Assert.Equal(saved, Device.Global.Installs[0]);
        Assert.Equal(package, File.ReadAllBytes(saved));
        Assert.Equal(saved, Prefs.GetString(ApplicationUpdater.APP_PATH_KEY));
        Assert.Equal(2, Prefs.GetInt(ApplicationUpdater.APP_VER_KEY));
        Assert.Equal("Downloading 4.88/4.88 KB", LoadingPanel.Singleton!.Tip);
        Assert.False(continued);

        // Imitates a restart: the updater's own state is dropped while the preferences and the
        // saved file remain. The second confirm must then install from disk, which is why there is
        // no pumping before the check and the GET count stays at 1.
        ApplicationUpdater.ResetForTests();
        Check();
        PopupPanel.Singleton!.PressConfirm();
        Assert.Equal(2, Device.Global.Installs.Count);
        Assert.Equal(1, PackageFetches);
    }

    [Fact]
    public void A_package_of_the_wrong_size_is_never_installed_and_is_fetched_again()
    {
        Configure();
        string saved = ApplicationUpdater.SavePath(rig.BaseUrl + PackagePath)!;
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        // Only 100 of the 5000 bytes are on disk, while the stored path and version both match.
        // The size alone must therefore lead to the refusal.
        File.WriteAllBytes(saved, package[..100]);
        Prefs.SetString(ApplicationUpdater.APP_PATH_KEY, saved);
        Prefs.SetInt(ApplicationUpdater.APP_VER_KEY, 2);

        Check();
        PopupPanel.Singleton!.PressConfirm();
        // The confirm deletes the bad file and turns the popup into the network message instead of
        // installing; only the next confirm downloads the package anew.
        Assert.Empty(Device.Global.Installs);
        Assert.False(File.Exists(saved));
        Assert.Equal("No network", PopupPanel.Singleton.Tip);

        PopupPanel.Singleton.PressConfirm();
        rig.Pump(() => Device.Global.Installs.Count == 1);
        Assert.Equal(package, File.ReadAllBytes(saved));
    }

    /// <summary>
    /// Both names would resolve to somewhere other than a plain file in the save folder, so
    /// SavePath returns null for them. For accepted names the query is cut off, and a name without
    /// an extension gets ".9".
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("c:client.apk")]
    public void A_save_name_that_leaves_the_folder_is_refused(string name)
    {
        Assert.Null(ApplicationUpdater.SavePath("http://127.0.0.1/app/" + name));
        Assert.EndsWith("/ab/client.apk", ApplicationUpdater.SavePath("http://127.0.0.1/app/client.apk?v=2"));
        Assert.EndsWith("/ab/client.9", ApplicationUpdater.SavePath("http://127.0.0.1/app/client"));
    }

    [Fact]
    public void A_stored_path_outside_the_background_folder_is_neither_deleted_nor_installed()
    {
        string outside = Path.Combine(rig.Startup.Engine.DataFolder, "keep.txt");
        File.WriteAllText(outside, "mine");
        // The stored version matches, so only the location of the file speaks against using it.
        // The updater has to ignore the entry, download its own copy and leave the file alone.
        Prefs.SetString(ApplicationUpdater.APP_PATH_KEY, outside);
        Prefs.SetInt(ApplicationUpdater.APP_VER_KEY, 2);
        Configure();
        var updater = Check();
        PopupPanel.Singleton!.PressConfirm();
        rig.Pump(() => Device.Global.Installs.Count == 1);
        Assert.True(File.Exists(outside));
        Assert.NotEqual(outside, Device.Global.Installs[0]);

        Configure();
        // Version 1 is the one already running, so nothing is newer and the callback runs within
        // CheckUpdate.
        updater.Reset(1);
        updater.CheckUpdate(() => continued = true, false);
        Assert.True(continued);
    }

    [Fact]
    public void No_newer_version_goes_on_at_once_and_removes_a_stale_package()
    {
        string saved = ApplicationUpdater.SavePath(rig.BaseUrl + PackagePath)!;
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllBytes(saved, package);
        // No version is stored next to the path, so the clean-up must work from the path alone.
        Prefs.SetString(ApplicationUpdater.APP_PATH_KEY, saved);
        Configure();
        var updater = ApplicationUpdater.Singleton;
        updater.Reset(1);
        updater.CheckUpdate(() => continued = true, false);
        Assert.True(continued);
        Assert.False(File.Exists(saved));
        Assert.False(Prefs.HasKey(ApplicationUpdater.APP_PATH_KEY));
        Assert.Null(PopupPanel.Singleton is { Visible: true } ? "dialog" : null);
    }

    /// <summary>
    /// Declining an optional update runs the callback and the game goes on; declining a forced one
    /// asks the application to quit and leaves the callback unused.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Declining_goes_on_unless_the_update_is_forced(bool force, bool goesOn, bool quits)
    {
        Configure(force);
        Check();
        PopupPanel.Singleton!.PressCancel();
        Assert.Equal(goesOn, continued);
        Assert.Equal(quits, Player.Current.App.QuitRequested);
    }

    /// <summary>
    /// A text value is opened as a web address, while plain true visits the device's store. Neither
    /// route may fetch the package.
    /// </summary>
    [Theory]
    [InlineData("http://store.example/app", "http://store.example/app", 0)]
    [InlineData("true", null, 1)]
    public void A_store_update_opens_the_page_or_the_store(string appStore, string? opened, int visits)
    {
        Configure(appStore: appStore);
        Check();
        PopupPanel.Singleton!.PressConfirm();
        Assert.Equal(visits, Device.Global.StoreVisits);
        Assert.Equal(opened == null ? [] : [opened], Device.OpenedUrls);
        Assert.Equal(0, PackageFetches);
    }

    /// <summary>
    /// Each row holds the message, the expected tip and the callback. Progress is "done+total" in
    /// bytes, so 1024+4096 shows 1/4 KB, and a total of 0 shows no figures. A null tip means the
    /// panel keeps its earlier text, as it does for malformed or unknown messages. The second colon
    /// in the failure row checks that free text does not break the reading.
    /// </summary>
    public static TheoryData<string, string?, string> Messages => new()
    {
        { "progress:0+0", "Downloading", "" },
        { "progress:1024+4096", "Downloading 1/4 KB", "" },
        { "complete:4096+4096", "Downloading 4/4 KB", "done" },
        { "failed:disk: full", null, "error" },
        { "progress:x+4096", null, "" },
        { "progress:12", null, "" },
        { "other:1+2", null, "" },
        { "nothing", null, "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Download_messages_show_progress_and_forward_completion_and_failure(string message, string? tip, string forwarded)
    {
        var calls = new List<string>();
        var monitor = AndroidAppUpdaterMonitor.GetInstance();
        monitor.Init(() => calls.Add("done"), () => calls.Add("error"));
        var panel = LoadingPanel.Singleton!;
        panel.ShowTip("before");
        Device.Messages.Send(AndroidAppUpdaterMonitor.ObjectName, AndroidAppUpdaterMonitor.MethodName, message);
        rig.Startup.Engine.Step(1, 0.02);
        Assert.Equal(tip ?? "before", panel.Tip);
        Assert.Equal(forwarded, string.Join(",", calls));
    }

    /// <summary>
    /// The steps are frames of the given length: 10 of 0.2 s make 2 s, too early for the install,
    /// and 10 more pass the three seconds. InstallTimerID is -1 while nothing is scheduled. In the
    /// second round the pause comes after about 1 s, and the 4 s that follow must bring no third
    /// install.
    /// </summary>
    [Fact]
    public void Each_resume_offers_the_install_again_after_three_seconds_and_a_pause_cancels_it()
    {
        Configure();
        Check();
        PopupPanel.Singleton!.PressConfirm();
        rig.Pump(() => Device.Global.Installs.Count == 1);
        var player = rig.Startup.Engine.Player;

        player.SetPaused(true);
        rig.Startup.Engine.Step(1, 0.1);
        player.SetPaused(false);
        rig.Startup.Engine.Step(1, 0.1);
        Assert.NotEqual(-1, ApplicationUpdater.Singleton.InstallTimerID);
        rig.Startup.Engine.Step(10, 0.2);
        Assert.Single(Device.Global.Installs);
        rig.Startup.Engine.Step(10, 0.2);
        Assert.Equal(2, Device.Global.Installs.Count);
        Assert.Equal(-1, ApplicationUpdater.Singleton.InstallTimerID);

        player.SetPaused(true);
        rig.Startup.Engine.Step(1, 0.1);
        player.SetPaused(false);
        rig.Startup.Engine.Step(5, 0.2);
        player.SetPaused(true);
        rig.Startup.Engine.Step(20, 0.2);
        Assert.Equal(2, Device.Global.Installs.Count);
    }

    [Fact]
    public void A_resume_before_any_download_schedules_a_check_that_does_nothing()
    {
        Configure();
        // Creates the monitor, which otherwise might not exist to notice the resume, since no
        // download was started here.
        AndroidAppUpdaterMonitor.GetInstance();
        rig.Startup.Engine.Step(1, 0.1);
        var player = rig.Startup.Engine.Player;
        player.SetPaused(true);
        rig.Startup.Engine.Step(1, 0.1);
        player.SetPaused(false);
        rig.Startup.Engine.Step(20, 0.2);
        Assert.Empty(Device.Global.Installs);
        Assert.Equal(0, Device.Global.StoreVisits);
    }
}
