/*
 * Takes the player from a version check to an installed package or the store page. CheckUpdate
 * compares versions and asks; consent leads to startDownload, which reuses a stored package, opens
 * the store or has the game SDK download. AndroidAppUpdaterMonitor reports the result back, and
 * tryInstallApp checks the file and hands it to the SDK. The same monitor forwards pause and
 * resume, which cancel or schedule another install attempt. The flag appDownloaded and the two
 * preference keys link these steps, the keys also across restarts.
 */
using System.Globalization;
using Client.Content.Startup;
using Client.Core;
using Client.ScriptHost;
using Engine.Device;
using Engine.Runtime;

namespace Client.Content.Update;

/// <summary>
/// Compares the remote application version with the installed one and, with the player's consent, sends
/// them to the store or downloads the package through the game SDK and installs it. A downloaded package
/// survives restarts through two preference keys. The package lands in the background folder under a
/// checked name, and its size is checked before it is handed to the installer.
/// </summary>
public sealed class ApplicationUpdater : BaseDownloader
{
    /// <summary>
    /// StartupTip.TipProgress selects its texts by this string, so renaming the class without
    /// changing the case there would stop the download progress from showing.
    /// </summary>
    public const string TypeName = nameof(ApplicationUpdater);
    /// <summary>
    /// Both keys outlive the process; under another name, a package stored earlier would no longer
    /// be found or deleted.
    /// </summary>
    public const string APP_PATH_KEY = "afu_TempAppKey";
    public const string APP_VER_KEY = "afu_TempAppVerKey";

    private const float InstallDelaySeconds = 3;

    private static ApplicationUpdater? instance;

    private string appUrl = string.Empty;
    /// <summary>
    /// True once this run has a complete package, either just downloaded or found from an earlier
    /// run; it makes tryInstallApp install instead of going to the store.
    /// </summary>
    private bool appDownloaded;
    private long installTimerID = -1;
    /// <summary>
    /// Expected package size in bytes; zero or less means unknown and turns the size comparison
    /// off.
    /// </summary>
    private int appSize = -1;

    public static ApplicationUpdater Singleton => instance ??= new ApplicationUpdater();

    /// <summary>The package URL of this check.</summary>
    public string AppUrl => appUrl;

    /// <summary>The pending delayed install's task id, -1 when none.</summary>
    public long InstallTimerID => installTimerID;

    /// <summary>
    /// The callback continues the start-up: it runs when no update is due, or when the player
    /// declines one that is not forced. Accepting an update does not run it.
    /// </summary>
    public override void CheckUpdate(Action? callback, bool useCache)
    {
        urlIdx = 0;
        mCallback = callback;
        loadCache = useCache;
        int local = LocalConfig.Singleton.LocalAppVersion;
        if (local < mVersion)
        {
            Debuger.Log("发现新版本，开始强更", mVersion);
            // URL and size are fixed before the dialog opens, because startDownload and the later
            // install check both rely on them.
            appUrl = getDownloadUrl();
            appSize = sizeOf(appUrl);
            Debuger.Log("url & size:", appUrl, appSize);
            StartupTip.Singleton.TipNewAppUpdate(mVersion.ToString(CultureInfo.InvariantCulture), local.ToString(CultureInfo.InvariantCulture), startDownload, onDecline);
            return;
        }

        Debuger.Log("app 没有更新");
        // With the installed version up to date, a package kept for an earlier update has served
        // its purpose, so its file and keys go.
        if (Prefs.GetString(APP_PATH_KEY, string.Empty).Length > 0)
        {
            forgetPackage();
        }

        invokeCallback();
    }

    /// <summary>
    /// Fills {0} with the channel, {1} with the configuration tag and {2} with the remote version.
    /// </summary>
    public override string getDownloadUrl() =>
        UrlTemplate.Fill(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, mVersion.ToString(CultureInfo.InvariantCulture));

    /// <summary>From the monitor: on every return to the application the install or store step is offered again 3 s later.</summary>
    public void OnAppPause(bool pause)
    {
        if (pause)
        {
            // Leaving the application cancels a waiting attempt, so the installer or store is not
            // opened while the player is away.
            if (installTimerID != -1)
            {
                CoroutineManager.Singleton?.stopCoroutine(installTimerID);
                installTimerID = -1;
            }

            return;
        }

        // Without a coroutine manager nothing is scheduled and the id stays -1.
        installTimerID = CoroutineManager.Singleton?.delayedCall(InstallDelaySeconds, tryInstallApp) ?? -1;
    }

    /// <summary>Where the package of <paramref name="url"/> is saved; null when its name is not a plain file name.</summary>
    public static string? SavePath(string url)
    {
        string bare = url;
        // The query is cut off before looking for the last slash, as it may contain one:
        // "pkg/game.apk?a=b/c" must give "game.apk", not "c".
        int query = bare.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            bare = bare[..query];
        }

        string name = PathUtil.WithSuffix(bare[(bare.LastIndexOf('/') + 1)..]);
        return CheckedPath.Join(PathUtil.abBackPath, name) is { } path ? Path.GetFullPath(path) : null;
    }

    internal static void ResetForTests()
    {
        instance = null;
        AndroidAppUpdaterMonitor.ResetForTests();
    }

    private static Engine.Storage.Prefs Prefs => Player.Current.Prefs;

    /// <summary>
    /// Serves both the first consent and each retry from the error dialog. The order matters: a
    /// stored package of the wanted version wins over the store, and the store wins over a
    /// download.
    /// </summary>
    private void startDownload()
    {
        appDownloaded = false;
        string stored = Prefs.GetString(APP_PATH_KEY, string.Empty);
        int storedVersion = Prefs.GetInt(APP_VER_KEY, -1);
        // Version, location and existence must all hold, since the preferences can outlast the
        // file or describe an older update.
        if (storedVersion == mVersion && ownPackage(stored) && File.Exists(stored))
        {
            appDownloaded = true;
            tryInstallApp();
            return;
        }

        var config = VersionConfig.Singleton;
        if (config.AppStoreUpdateApp)
        {
            openStore(config, "跳转引用商店失败>>>");
            return;
        }

        // What is stored here did not qualify above, so it is removed before a new package is
        // fetched.
        if (stored.Length > 0)
        {
            forgetPackage();
        }

        // A refused name goes through the same dialog as a failed download, where declining still
        // follows the forced-update rule.
        if (SavePath(appUrl) is not { } savePath)
        {
            Debuger.Err("app package name refused", appUrl);
            onAppDownloadErr();
            return;
        }

        // The monitor object must exist with its callbacks set before the download starts, because
        // the SDK addresses its messages by object and method name.
        var monitor = AndroidAppUpdaterMonitor.GetInstance();
        monitor.Init(onAppDownloaded, onAppDownloadErr);
        GameSDK.Singleton.DownloadAndSaveApp(appUrl, savePath, AndroidAppUpdaterMonitor.ObjectName, AndroidAppUpdaterMonitor.MethodName);
    }

    private void onAppDownloaded()
    {
        appDownloaded = true;
        // Path and version are saved before installing, so that a restart during installation
        // finds the package instead of downloading it again.
        Prefs.SetString(APP_PATH_KEY, SavePath(appUrl) ?? string.Empty);
        Prefs.SetInt(APP_VER_KEY, mVersion);
        Prefs.Save();
        tryInstallApp();
    }

    private void onAppDownloadErr() => StartupTip.Singleton.TipNoNetwork(TypeName, startDownload, onDecline);

    /// <summary>
    /// Declining a forced update ends the application; otherwise start-up goes on with the
    /// installed version.
    /// </summary>
    private void onDecline()
    {
        if (VersionConfig.Singleton.IsForceUpdateApp)
        {
            StartupTip.QuitApplication();
            return;
        }

        invokeCallback();
    }

    private void tryInstallApp()
    {
        // A timer that has fired must not be stopped by a later pause.
        installTimerID = -1;
        if (appDownloaded)
        {
            Debuger.Log("开始安装app");
            string path = Prefs.GetString(APP_PATH_KEY, string.Empty);
            if (!ownPackage(path) || !File.Exists(path))
            {
                return;
            }

            long length = new FileInfo(path).Length;
            // With 1000 bytes expected, a file of 900 is discarded; with the size unknown, only an
            // empty file is.
            if (length == 0 || (appSize > 0 && length != appSize))
            {
                // A short or foreign file must never reach the installer: fetch it again.
                Debuger.Err("app package size wrong, downloading again", length, appSize);
                // Reset before the dialog opens, so returning to the application meanwhile does
                // not try to install the deleted file.
                appDownloaded = false;
                forgetPackage();
                StartupTip.Singleton.TipNoNetwork(TypeName, startDownload, onDecline);
                return;
            }

            GameSDK.Singleton.InstallApp(path);
            return;
        }

        var config = VersionConfig.Singleton;
        if (config.AppStoreUpdateApp)
        {
            openStore(config, "跳转应用商店失败>>>");
        }
    }

    private void openStore(VersionConfig config, string failedLine)
    {
        if (config.AppStoreConfig.StartsWith("http", StringComparison.Ordinal))
        {
            Debuger.Log("打开网页>>>");
            AndroidDevice.Current.OpenUrl(config.AppStoreConfig);
            return;
        }

        // Called for its side effect: the monitor has to exist for the return from the store to
        // reach OnAppPause.
        AndroidAppUpdaterMonitor.GetInstance();
        if (!GameSDK.Singleton.JumpToAppStore())
        {
            Debuger.Err(failedLine);
            // When the store cannot be opened, the package URL is opened instead.
            AndroidDevice.Current.OpenUrl(appUrl);
        }
    }

    /// <summary>A stored path is only trusted inside the background folder, so a changed preference deletes or installs nothing else.</summary>
    private static bool ownPackage(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        // The closing separator keeps a sibling out: with folder "back/", a path in "back2/" does
        // not match. GetFullPath on both sides resolves ".." before the comparison.
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(PathUtil.abBackPath)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(path);
        return full.StartsWith(folder, StringComparison.Ordinal) && CheckedPath.Problem(full[folder.Length..].Replace(Path.DirectorySeparatorChar, '/')) == null;
    }

    private static void forgetPackage()
    {
        string stored = Prefs.GetString(APP_PATH_KEY, string.Empty);
        // The file is deleted only if it passes ownPackage, but the keys are removed in either
        // case, so a bad stored path is not met again.
        if (ownPackage(stored) && File.Exists(stored))
        {
            File.Delete(stored);
        }

        Prefs.DeleteKey(APP_PATH_KEY);
        Prefs.DeleteKey(APP_VER_KEY);
        Prefs.Save();
    }

    /// <summary>
    /// Asks the SDK for the size; a failure is logged and returned as -1, so an unknown size does
    /// not block the update.
    /// </summary>
    private static int sizeOf(string url)
    {
        try
        {
            return GameSDK.Singleton.GetURLFileSize(url);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debuger.Err("app package size unknown", e.Message);
            return -1;
        }
    }
}
