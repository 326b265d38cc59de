using System.Collections;
using System.Globalization;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Core;
using Client.ScriptHost;
using Engine.Runtime;
using Engine.Scene;
using ScriptVM;

namespace Client.Content;

/// <summary>
/// The first of the system's components: switches the console on and feeds it the engine log, puts the
/// task runner on its own object, then runs the start-up sequence (or, in debug mode, nothing) and
/// launches the script assembly in a new interpreter domain. After the entry the script owns the game.
/// </summary>
public sealed class GameLauncher : Behaviour
{
    public const string ScriptEntryType = "GameManager";
    public const string ScriptEntryMethod = "Initialize";

    private static LogHandler? logCallback;

    /// <summary>The compatibility level of this build; the start-up's first migration reads it.</summary>
    public static int CompatibleFlag { get; set; } = 17;

    /// <summary>The local servers the game started, when it started them; null with --remote.</summary>
    public static LocalServerAddresses? LocalServers { get; set; }

    /// <summary>Skip the start-up sequence and launch the script at once; also passed to the script. Set before creation.</summary>
    public bool debugMode { get; set; }

    /// <summary>The domain the script runs in once launched; it lives for the rest of the process.</summary>
    public ScriptDomain? Domain { get; private set; }

    /// <summary>Whether the script's entry returned normally.</summary>
    public bool ScriptEntered { get; private set; }

    private static LogHandler LogCallback => logCallback ??= Debuger.OnSystemLog;

    protected override void OnCreate()
    {
        Debuger.Settings = DebugerSettings.FromEngine(Player);
        EngineStartupClock.Install(Player);
        PathUtil.Configure(Player.App.PackageFolder, Player.App.DataFolder);
        // A downloaded script parses on a pool thread beside the whole start-up sequence; the launch takes the
        // result only when it reads the same bytes, so what the sequence changes on disk meanwhile costs a parse.
        if (!debugMode) ScriptPreload.Start(downloadedOnly: true);

        EngineLog.Info(RealTime().ToString(CultureInfo.InvariantCulture) + ">GameLaucher.awake>" + CompatibleFlag.ToString(CultureInfo.InvariantCulture));
        Debuger.Enabled = true;
        // Once per process however many launchers there have been: a second subscription would log twice.
        Log.MessageLogged -= LogCallback;
        Log.MessageLogged += LogCallback;
        SceneObject.AddComponent<CoroutineManager>();
        if (debugMode) launchGame();
        else updateRes();
        Player.App.SleepTimeout = AppInfo.NeverSleep;
        Debuger.Log("GameLaucher.awake.end");
    }

    /// <summary>
    /// Starts parsing the downloaded script on a pool thread before any launcher exists, even before the player is
    /// made; the launcher made later takes it over and has it bound for its player. Call once the package and data
    /// folders are configured.
    /// </summary>
    public static void PreloadScript() => ScriptPreload.Start(downloadedOnly: true);

    /// <summary>Starts setting up the script's domain on a pool thread, before the folders are known; the launch takes it.</summary>
    public static void PrepareScriptDomain() => ScriptPreload.MakeDomainAhead();

    /// <summary>Runs the start-up sequence; its completion launches the script.</summary>
    public void updateRes() => StartStartupSequence(launchGame);

    public void launchGame() => StartTask(launchScript());

    /// <summary>The launch task: load, bind and enter the script in its first step, end one frame later.</summary>
    public IEnumerator launchScript()
    {
        EngineLog.Info("launchScript>" + RealTime().ToString(CultureInfo.InvariantCulture));
        if (!TryEnterScript(out var failure))
        {
            LaunchRecovery.OnLaunchFailed(failure, fromAuditArchive: AbcManager.Singleton.GetDll() != null);
            LaunchErrorScreen.Show(Player, failure);
            yield break;
        }

        yield return null;
    }

    // Against the local servers every base URL is theirs for this run only; the saved profile keeps the
    // configured ones, so a later --remote run (or a local run on other ports) is not sent to a stale address.
    private static void StartStartupSequence(Action onComplete)
    {
        LocalConfig.BaseOverride = LocalServers?.ContentBaseUrl;
        StartupManager.Singleton.Start(onComplete);
    }

    private bool TryEnterScript(out string failure)
    {
        failure = "";
        try
        {
            var bytes = ScriptAssemblySource.Load();
            if (bytes == null)
            {
                failure = "no script assembly: neither the auditing archive nor the package file " + PathUtil.DllScriptBundleName + " has it";
                return false;
            }

            float begin = RealTime();
            var domain = ScriptPreload.Take(bytes) ?? LoadDomain(bytes);
            EngineLog.Info((RealTime() - begin).ToString(CultureInfo.InvariantCulture) + "s");
            Domain = domain;
            var entry = domain.GetType(ScriptEntryType)?.FindMethod(ScriptEntryMethod, 2)
                ?? throw new MissingMethodException(ScriptEntryType, ScriptEntryMethod);
            domain.Invoke(entry, null, SceneObject, debugMode);
            ScriptEntered = true;
            PausePoint.Reach("script-entered");
            return true;
        }
        catch (Exception e)
        {
            failure = Describe(e);
            return false;
        }
    }

    private static ScriptDomain LoadDomain(byte[] bytes)
    {
        var domain = ScriptPreload.TakeDomain();
        ScriptAssemblyLoader.Load(domain, bytes);
        ILScriptBinder.Bind(domain);
        return domain;
    }

    private static string Describe(Exception e)
    {
        // The script's own stack is in the message of what escaped from it; the native stack follows.
        var text = e.GetType().FullName + ": " + e.Message;
        if (e is ScriptException { InnerException: { } inner })
            text += "\n" + inner.StackTrace;
        else if (e.InnerException is { } cause)
            text += "\n" + cause.GetType().FullName + ": " + cause.Message;
        return text + "\n" + e.StackTrace;
    }

    private float RealTime() => (float)Player.Time.RealSinceStartup;

    protected override void OnDestroyed() => Log.MessageLogged -= LogCallback;
}
