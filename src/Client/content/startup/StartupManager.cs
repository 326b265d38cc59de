using Client.Content.Resources;
using Client.Content.Update;
using Client.Core;
using Engine.Runtime;

namespace Client.Content.Startup;

/// <summary>
/// The ordered start-up between the launcher and the script: migrations, the local profile, the remote
/// configuration, the language choice, every downloader's set-up, the base checks (application package and
/// marker), maintenance and repair, the mandatory update and the end step that loads the tables. Each step
/// starts the next from the completion callback of the work it waits for; there is no loop of its own.
/// Main thread only.
/// </summary>
public sealed class StartupManager
{
    public const string ApplicationCheck = "ApplicationUpdater";
    public const string MarkerCheck = "SpecialMarker";

    private readonly BaseCheckGate gate = new();
    private Action? callBack;

    public static StartupManager Singleton => Singleton<StartupManager>.Instance;

    /// <summary>Base checks completed.</summary>
    public int flag => gate.flag;

    /// <summary>Base checks to wait for (1 or 2).</summary>
    public int flagTotal => gate.flagTotal;

    /// <summary>The step the sequence has reached, for the log and for tests.</summary>
    public string Stage { get; private set; } = "idle";

    public void Start(Action? callback)
    {
        Stage = "start";
        StartupScreenAssets.UseResourceManager();
        if (Log.OutputEnabled)
            Log.OutputEnabled = false;
        var app = Player.Current.App;
        app.SleepTimeout = AppInfo.NeverSleep;
        LanguageConfig.LoadLanguage();
        ChannelManager.Init();
        ProfileMigration.Run(GameLauncher.CompatibleFlag);
        ForceRecordMigration.Run();
        callBack = callback;
        PathUtil.InitPath();
        var local = LocalConfig.Singleton;
        local.Init();
        if (local.IsNewApp)
        {
            Debuger.Log("这是新包");
            PathUtil.ClearForce();
            ForceManager.Singleton.Clear();
        }
        else if (local.IsOldApp)
        {
            Debuger.Log("这是老包");
            PathUtil.ClearConfigAndForceAndBack();
        }
        // The desktop engine keeps no cache of downloaded bundles, so there is none to clear here.
        WWWLoader.Singleton.UseCache = false;
        VersionConfig.Singleton.SetUrlList(local.ConfigUrlList);
        VersionConfigChecker.Singleton.SetUrlList(local.ConfigUrlList);
        Stage = "config";
        // The records are settled now; the script parses while the configuration is fetched.
        ScriptPreload.Start();
        VersionConfig.Singleton.CheckUpdate(selectLanguage, false);
    }

    private void selectLanguage()
    {
        Stage = "language";
        EngineLog.Info("@@@ selectLanguage");
        var list = VersionConfig.Singleton.MultiLanguageList;
        if (LanguageConfig.LanguageSelected() || list == null || list.Count == 0)
        {
            updateApp();
            return;
        }
        StartupTip.Singleton.ShowLanguageSelect(list, language =>
        {
            LanguageConfig.SelectLanguage(language);
            ForceManager.Singleton.AddUpdateLanguage(language);
            ForceManager.Singleton.UpdateEnd();
            updateApp();
        });
    }

    private void updateApp()
    {
        Stage = "base checks";
        var config = VersionConfig.Singleton;
        if (config.ForceLanguage.Length > 0)
        {
            PathUtil.resLanguage = config.ForceLanguage;
            LanguageConfig.SelectLanguage(config.ForceLanguage);
            ForceManager.Singleton.AddUpdateLanguage(config.ForceLanguage);
            ForceManager.Singleton.UpdateEnd();
        }
        setUpDownloaders(config);

        bool markCheck = !VersionConfig.IsInAuditing && config.doMarkCheck;
        gate.Reset(markCheck ? 2 : 1, maintainOrRepair);
        if (markCheck)
            SpecialMarker.Singleton.CheckUpdate(() => endBaseCheck(MarkerCheck), false);
        checkApplication(() => endBaseCheck(ApplicationCheck));
    }

    private void endBaseCheck(string check) => gate.Finish(check);

    private void maintainOrRepair()
    {
        Stage = "maintain or repair";
        var config = VersionConfig.Singleton;
        if (config.MaintainDesc.Length > 0)
        {
            Stage = "maintenance";
            StartupTip.Singleton.TipForRestartGame(config.MaintainDesc, null);
            return;
        }

        var prefs = Player.Current.Prefs;
        var order = RepairOrder.From(config.RepairJson);
        if (order != null && order.IsDue(LocalConfig.Singleton.LocalForceResVersion, prefs))
        {
            order.Apply(prefs);
            // The records in memory were read before the repair deleted their files.
            if (order.ClearsFiles)
            {
                ABManager.Reset();
                ForceManager.Reset();
            }
            // With the mandatory files gone the saved version no longer describes the data: 0 makes the
            // update fetch them again, in this start or after the restart.
            if (order.ClearsMandatoryFiles)
                LocalConfig.Singleton.SaveToLocal(0);
            if (order.Restart)
            {
                Stage = "repair restart";
                StartupTip.Singleton.TipForRestartGame(order.Tip, null);
                return;
            }
        }
        if (prefs.HasKey(RepairOrder.PendingKey))
        {
            prefs.DeleteKey(RepairOrder.PendingKey);
            prefs.Save();
        }
        updateForce();
    }

    private void updateForce()
    {
        Stage = "mandatory update";
        if (VersionConfig.IsInAuditing)
        {
            Debuger.Err("过审状态跳过ForceFileList更新");
            startEnd();
            return;
        }
        ForceFileList.Singleton.CheckUpdate(LocalConfig.Singleton.LocalForceResVersion, startEnd);
    }

    private void startEnd()
    {
        Stage = "end";
        var local = LocalConfig.Singleton;
        AbcManager.Singleton.Init(VersionConfig.IsInAuditing);
        // Only a version the mandatory update installed becomes the local one: auditing installs none.
        local.SaveToLocal(ForceFileList.VersionToSave(local.LocalForceResVersion));
        bool forceReload = local.IsNewApp || local.IsOldApp;
        ResDepManager.Singleton.LoadDeps(forceReload);
        ConfigManager.Singleton.LoadBeans(forceReload);
        checkListsAfterStart();
        StartupTip.Singleton.DisposeView();
        if (!ResDepManager.Singleton.HasLanguage(PathUtil.resLanguage))
            PathUtil.resLanguage = LanguageConfig.DefaultLanguage;
        EngineLog.Info("Final use language>" + PathUtil.resLanguage);
        PathUtil.codeOffset -= 1;
        Stage = "done";
        var done = callBack;
        callBack = null;
        done?.Invoke();
    }

    private static void setUpDownloaders(VersionConfig config)
    {
        var app = ApplicationUpdater.Singleton;
        app.Reset(config.AppVersion);
        app.SetUrlList(config.AppUrlList);

        var force = ForceFileList.Singleton;
        force.Reset(config.ForceResVersion);
        force.SetUrlList(config.ForceResUrlList);
        force.ForceCheckVersion = config.ForceCheckForceVersion;
        force.SetDownloadUrl(config.ForceDownloadUrlList);

        var back = BackFileList.Singleton;
        back.Reset(config.BackResVersion);
        back.SetUrlList(config.BackResUrlList);
        back.downloadType = config.BackDownloadType;
        back.SetDownloadUrl(config.BackDownloadUrlList);

        var servers = ServerList.Singleton;
        servers.Reset(config.ServerListVersion);
        servers.SetUrlList(config.ServerListUrlList);

        var notice = Notice.Singleton;
        notice.Reset(config.NoticeVersion);
        notice.SetUrlList(config.NoticeUrlList);

        var history = HistoryServer.Singleton;
        history.Reset(-1);
        history.SetUrlList(config.LoginUrlList);

        var marker = SpecialMarker.Singleton;
        marker.Reset(-1);
        marker.SetUrlList(config.MarkUrlList);
    }

    private static void checkApplication(Action done) => ApplicationUpdater.Singleton.CheckUpdate(done, false);

    // Nothing waits for these: the script reads them when it gets there.
    private static void checkListsAfterStart()
    {
        ServerList.Singleton.CheckUpdate(null, true);
        Notice.Singleton.CheckUpdate(null, true);
    }

    internal void ResetForTests()
    {
        callBack = null;
        gate.Reset(0, () => { });
        Stage = "idle";
    }
}
