using System.Diagnostics;
using System.Text;
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Core;
using Client.Tests.Core;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Pack;

namespace Client.Tests.Content.Startup;

/// <summary>
/// The whole start-up sequence against the local content server: the sample content packed into the
/// package folder with its profile pointed at the server, the remote configuration and the sample update
/// served, and every process-wide service reset. <see cref="Restart"/> plays a new process on the same data.
/// </summary>
internal sealed class SequenceRig : IDisposable
{
    public const string Channel = "a99";
    public const string Tag = "release";

    private readonly BundleSystem bundles = new(backgroundWorker: false);
    private readonly bool outputWas = global::Engine.Runtime.Log.OutputEnabled;
    private readonly int codeOffsetWas = PathUtil.codeOffset;

    public SequenceRig()
    {
        Startup = new StartupRig();
        Player = Startup.Engine.Player;
        Updates = Path.Combine(Startup.Engine.DataFolder, "update-files");
        ScriptAssembly = Path.Combine(Startup.Engine.DataFolder, "script.dll");
        File.WriteAllBytes(ScriptAssembly, Encoding.UTF8.GetBytes("the script assembly"));
        Packer.Run(new PackOptions
        {
            SourceFolder = StartupRig.SampleContent(), PackageFolder = Startup.Package, UpdateFolder = Updates, ScriptAssembly = ScriptAssembly,
        });
        string profile = File.ReadAllText(Path.Combine(Startup.Package, LocalConfig.BuiltInAssetName + ".json"));
        File.WriteAllText(Path.Combine(Startup.Package, LocalConfig.BuiltInAssetName + ".json"),
            ServerContent.PointedAt(profile, Startup.BaseUrl, "local"), new UTF8Encoding(false));
        Lists = UpdateContent.FromSamples(Startup.Content, StartupRig.SampleContent(), Updates, Channel, Tag);
        Config = ServerContent.VersionConfig(app: 1, forceRes: 2);
        Startup.Content.WriteMarker(Channel, "127.0.0.1", auditing: false);
        ResetProcess();
    }

    public StartupRig Startup { get; }

    public string Updates { get; }

    /// <summary>The stand-in script assembly packed as the built-in copy and as the auditing package's own.</summary>
    public string ScriptAssembly { get; }

    public UpdateContent Lists { get; }

    /// <summary>The remote configuration <see cref="Run"/> serves; change it before running.</summary>
    public JsonObject Config { get; }

    public int Callbacks { get; private set; }

    /// <summary>The player of the current "process".</summary>
    public Player Player { get; private set; }

    public AppInfo App => Player.App;

    public global::Engine.Storage.Prefs Prefs => Player.Prefs;

    public IEnumerable<string> Lines => Startup.Lines;

    public void ServeConfig() => Startup.Content.WriteVersionConfig(Channel, Tag, Config);

    /// <summary>Serves <see cref="Config"/> and starts the sequence.</summary>
    public void Start()
    {
        ServeConfig();
        StartupManager.Singleton.Start(() => Callbacks++);
    }

    /// <summary>Starts and runs frames until the sequence ends, a dialog or the language window waits, or the game quits.</summary>
    public void Run(double limitSeconds = 20)
    {
        Start();
        Pump(limitSeconds);
    }

    public void Pump(double limitSeconds = 20) =>
        PumpUntil(() => Callbacks > 0 || App.QuitRequested || DialogShown || LanguageShown, limitSeconds);

    /// <summary>Runs frames, stepping the clock by the wall time that passed, until the condition holds.</summary>
    public void PumpUntil(Func<bool> done, double limitSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException("the start-up did not get there in time; it is at " + Stage);
            Thread.Sleep(2);
            double now = watch.Elapsed.TotalSeconds;
            Player.Step(Math.Clamp(now - last, 0.001, 0.1));
            last = now;
        }
    }

    public bool DialogShown => PopupPanel.IsShown;

    public bool LanguageShown => LanguagePanel.IsShown;

    public string Stage => StartupManager.Singleton.Stage;

    /// <summary>Requests under a path part since the last <see cref="Restart"/>.</summary>
    public int RequestsTo(string pathPart) => Startup.RequestsTo(pathPart);

    /// <summary>A new process on the same data folder: services and statics reset, requests forgotten.</summary>
    public void Restart()
    {
        // Only what was saved survives, as in a real restart.
        Player.Shutdown();
        Player = new Player(new PlayerOptions
        {
            DataFolder = Startup.Engine.DataFolder,
            PackageFolder = Startup.Package,
            Clock = Startup.Engine.Clock,
            LogFileName = null,
            ScreenWidth = EngineRig.ScreenWidth,
            ScreenHeight = EngineRig.ScreenHeight,
            Language = SystemLanguage.English,
        });
        new SceneObject("launcher").AddComponent<CoroutineManager>();
        ResetProcess();
        Startup.Server.ClearRequests();
        Startup.Log.Clear();
        Callbacks = 0;
    }

    public void Dispose()
    {
        Startup.Server.ReleaseStalls();
        ResetProcess();
        if (Player != Startup.Engine.Player)
            Player.Shutdown();
        Startup.Dispose();
        bundles.Dispose();
        global::Engine.Runtime.Log.OutputEnabled = outputWas;
    }

    private void ResetProcess()
    {
        StartupRig.ResetServices();
        Debuger.SetWorking();
        UpdateRigReset();
        StartupManager.Singleton.ResetForTests();
        VersionConfig.IsInAuditing = false;
        PathUtil.codeOffset = codeOffsetWas;
        PathUtil.Configure(Startup.Package, Startup.Engine.DataFolder);
        BundleHost.System = bundles;
        ResDepManager.DefaultLanguage = () => LanguageConfig.DefaultLanguage;
        global::Engine.Runtime.Log.OutputEnabled = outputWas;
    }

    private static void UpdateRigReset()
    {
        ForceFileList.ResetForTests();
        BackFileList.ResetForTests();
        LanguageFileList.ResetForTests();
        ApplicationUpdater.ResetForTests();
        ServerList.ResetForTests();
        Notice.ResetForTests();
        HistoryServer.ResetForTests();
        ResourceState.Reset();
    }
}
