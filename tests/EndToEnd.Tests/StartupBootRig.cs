using System.Diagnostics;
using System.Text;
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Engine.Runtime;
using Engine.UI;
using Game;
using LocalServers.Content;
using LocalServers.Game;

namespace EndToEnd.Tests;

/// <summary>
/// The whole client booted headless without debug mode, as the README's run does it: the local content
/// server serves a copy of what the build packed for it (configuration, marker, update lists and files),
/// the launcher points the built-in profile at it and runs the start-up sequence to the script.
/// Frames step by the wall time that passed, so downloads and their time-outs behave as in a real run.
/// </summary>
internal sealed class StartupBootRig : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("e2e-startup-").FullName;
    private readonly List<(LogKind Kind, string Text)> log = [];

    public StartupBootRig()
    {
        ContentRoot = Path.Combine(folder, "server");
        Copy(LocalServerSet.DefaultContentRoot, ContentRoot);
        Data = Path.Combine(folder, "data");
        Game = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromMinutes(5), Log = GameLog.Enqueue });
        // As the shipped run does: the packed server lists name this game server.
        foreach (var list in ServerListPorts.ListsIn(ContentRoot))
        {
            string file = Path.Combine(ContentRoot, list);
            File.WriteAllText(file, ServerListPorts.Fill(File.ReadAllText(file), Game.Port));
        }
        Server = ContentServer.Start(ContentRoot);
        Log.MessageLogged += Collect;
        ClientState.Reset();
        Player = MakePlayer();
    }

    public string ContentRoot { get; }

    public string Data { get; }

    public ContentServer Server { get; }

    /// <summary>The game server the sample script logs in to, on the port the served server list names.</summary>
    public GameServer Game { get; }

    /// <summary>The game server's log lines.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> GameLog { get; } = new();

    public Player Player { get; private set; }

    public GameLauncher? Launcher { get; private set; }

    public IReadOnlyList<string> Errors => log.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToList();

    public IReadOnlyList<string> Lines => log.Select(l => l.Text).ToList();

    public string ConfigPath => Path.Combine(ContentRoot, Pack.ServerContent.LocalRunConfigPath);

    public string ForceListPath => "/force/a99/release/list.json";

    /// <summary>Changes the served remote configuration.</summary>
    public void EditConfig(Action<JsonNode> edit)
    {
        var config = JsonNode.Parse(File.ReadAllText(ConfigPath));
        edit(config);
        File.WriteAllText(ConfigPath, config.ToJson(), new UTF8Encoding(false));
    }

    /// <summary>A choice made on an earlier start, so no language window waits for the player.</summary>
    public void ChooseLanguage(string language)
    {
        Player.Prefs.SetString(LanguageConfig.LanguageSetKey, language);
        Player.Prefs.Save();
    }

    /// <summary>
    /// Boots the client as the game does, without debug mode: the launcher starts the start-up sequence against
    /// <see cref="Server"/> or the given servers.
    /// </summary>
    /// <param name="options">Options of the run beyond the rig's data folder (channel, expansion file).</param>
    public void Boot(LocalServerAddresses? servers = null, GameOptions? options = null)
    {
        GameRunner.Boot(Player, (options ?? new GameOptions()) with { DataDir = Data, Headless = true, DebugMode = false },
            servers ?? new LocalServerAddresses(Server.BaseUrl, GameServer.Host, Game.Port));
        Launcher = Player.Scenes.Find(BootScene.BootObjectName)!.GetComponent<GameLauncher>();
    }

    public bool Entered => Launcher?.ScriptEntered == true;

    public bool Waiting => PopupPanel.IsShown || LanguagePanel.IsShown;

    /// <summary>Runs frames until the script is entered, a dialog or the language window waits, the game quits or a launch failed.</summary>
    public void Run(double limitSeconds = 30) =>
        Pump(() => Entered || Waiting || Player.App.QuitRequested || Errors.Any(e => e.Contains("could not be launched", StringComparison.Ordinal)), limitSeconds);

    public void Pump(Func<bool> done, double limitSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException($"the client did not get there in time; start-up at {StartupManager.Singleton.Stage}\n" + string.Join("\n", Lines.TakeLast(30)));
            Thread.Sleep(2);
            double now = watch.Elapsed.TotalSeconds;
            Player.Step(Math.Clamp(now - last, 0.001, 0.1));
            last = now;
        }
    }

    /// <summary>Ends this "process" where it stands (only what is on disk survives) and makes the next one.</summary>
    public void Restart()
    {
        Server.ClearFaults();
        Server.ReleaseStalls();
        Player.Shutdown();
        ClientState.Reset();
        Server.ClearRequests();
        lock (log)
            log.Clear();
        Player = MakePlayer();
        Launcher = null;
    }

    public int RequestsTo(string pathPart) => Server.Requests.Count(r => r.Path.Contains(pathPart, StringComparison.Ordinal));

    public UIComponent? FirstScreen => ScriptFirstScreen.Find(UIStage.For(Player));

    public void Dispose()
    {
        Server.ReleaseStalls();
        Player.Shutdown();
        ClientState.Reset();
        Log.MessageLogged -= Collect;
        Server.Dispose();
        Game.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Player MakePlayer() => GameRunner.CreatePlayer(new GameOptions { DataDir = Data, Headless = true }, new ManualClock());

    private void Collect(string message, string stackTrace, LogKind kind)
    {
        lock (log)
            log.Add((kind, message));
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
