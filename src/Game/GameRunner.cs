using System.Globalization;
using Client.Content;
using Engine.Raylib;
using Engine.Raylib.Fonts;
using Engine.Raylib.Input;
using Engine.Raylib.Rendering;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;

namespace Game;

/// <summary>
/// Makes the player and its boot scene, then runs frames in a window or headless. Every frame is the
/// player's: the backend only feeds it input before the step and draws what it produced after.
/// </summary>
public static class GameRunner
{
    public const string WindowTitle = "Game Client";
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const int TargetFrameRate = 60;

    /// <summary>Where the data folder is without --data-dir.</summary>
    public static string DefaultDataFolder => AppInfo.DefaultDataFolder(new PlayerOptions().Identifier);

    /// <summary>
    /// Starts the local servers on a pool thread, unless the run is against the remote ones (null then), and sends
    /// the warm-up request from there; the boot needs their addresses, so the sooner they start the less the main
    /// thread waits for them.
    /// </summary>
    public static Task<LocalServerSet>? StartServers(GameOptions options) =>
        options.Remote ? null : Task.Run(() =>
            LocalServerSet.Start(LocalServerSet.DefaultContentRoot, options.Auditing, options.RequestLog, warmUp: true));

    /// <summary>
    /// Starts reading the preferences on a pool thread while the servers start and the log opens; the player takes
    /// them, and logs whatever was wrong with the file, when it is made.
    /// </summary>
    public static Prefs.ReadAhead StartReadingPrefs(GameOptions options) =>
        Prefs.StartReading(Path.Combine(options.DataDir ?? DefaultDataFolder, new PlayerOptions().PrefsFileName));

    /// <summary>
    /// Runs the game with the servers <see cref="StartServers"/> started (stopped here); returns the exit code the
    /// game asked for (0 when it ran out of frames, the window closed or a stop signal came).
    /// </summary>
    /// <param name="prefs">The preferences file <see cref="StartReadingPrefs"/> started reading, if any.</param>
    public static int Run(GameOptions options, Task<LocalServerSet>? starting, Prefs.ReadAhead? prefs = null)
    {
        using var signals = StopSignals.Listen();
        Player player;
        try
        {
            player = CreatePlayer(options, prefs: prefs);
            ClientComposition.PlayerMade(options);
        }
        catch
        {
            DisposeOnceStarted(starting);
            throw;
        }

        LocalServerSet? servers = null;
        try
        {
            // The boot composes everything but the launcher before it needs the servers' addresses, so their start
            // goes on meanwhile; their line is logged before the launcher's first.
            var tv = ClientComposition.Boot(player, options, () =>
            {
                servers = starting?.GetAwaiter().GetResult();
                if (servers is null)
                    return null;
                // Joined rather than interpolated: the interpolation's number formatting is compiled at first use.
                var at = servers.Addresses;
                Log.Info("local servers: content " + at.ContentBaseUrl + ", game " + at.GameServerHost + ":" + at.GameServerPort.ToString(CultureInfo.InvariantCulture));
                return at;
            });
            servers?.WaitStarted();
            if (options.Headless) RunHeadless(player, options, signals);
            else RunWindow(player, options, tv, signals);
            return player.App.QuitRequested ? player.App.ExitCode : 0;
        }
        finally
        {
            player.Shutdown();
            if (servers is not null) servers.Dispose();
            else DisposeOnceStarted(starting);
        }
    }

    private static void DisposeOnceStarted(Task<LocalServerSet>? starting)
    {
        if (starting is null)
            return;
        ((IAsyncResult)starting).AsyncWaitHandle.WaitOne();
        if (starting.IsCompletedSuccessfully)
            starting.Result.Dispose();
    }

    /// <summary>The player: data folder from --data-dir or the desktop default, package folder beside the executable.</summary>
    public static Player CreatePlayer(GameOptions options, IClock? clock = null, Prefs.ReadAhead? prefs = null) => new(new PlayerOptions
    {
        DataFolder = options.DataDir,
        Clock = clock,
        PrefsReadAhead = prefs,
        ScreenWidth = WindowWidth,
        ScreenHeight = WindowHeight,
    });

    /// <summary>Composes the client's services and loads the boot scene (<see cref="ClientComposition.Boot"/>).</summary>
    public static TvDesktop? Boot(Player player, GameOptions options, LocalServerAddresses? servers = null) =>
        ClientComposition.Boot(player, options, servers);

    private static void RunHeadless(Player player, GameOptions options, StopSignals signals)
    {
        var frames = new GameFrames(player, options.Frames, stop: () => signals.Requested);
        var launcher = options.QuitAtScript ? player.Scenes.Find(BootScene.BootObjectName)?.GetComponent<GameLauncher>() : null;
        new HeadlessFrameLoop().Run(dt => frames.Run(dt) && launcher?.ScriptEntered != true);
    }

    private static void RunWindow(Player player, GameOptions options, TvDesktop? tv, StopSignals signals)
    {
        using var window = NativeWindow.Open(WindowTitle, WindowWidth, WindowHeight, TargetFrameRate, fitScreen: true);
        using var audio = AudioDevice.Open();
        using var font = GlyphFont.LoadCjk();
        using var renderer = new FrameRenderer(font);
        renderer.Sound.Device = audio;
        renderer.Attach(player);
        var input = new InputPoller();
        input.FocusChanged += player.SetFocused;
        player.PollInput = tv is null ? input.Poll : tv.AfterPoll(input.Poll);
        try
        {
            var frames = new GameFrames(player, options.Frames, last =>
            {
                var screenshot = last ? options.ScreenshotPath : null;
                // An unchanged frame is not drawn again, unless the window needs it or the frame is to be saved.
                if (window.RedrawDue || screenshot is not null) renderer.ForgetLastFrame();
                if (!renderer.DrawIfChanged(player)) window.KeepLastFrame();
                if (screenshot is { } path)
                {
                    window.Canvas.SaveScreenshot(path);
                    Log.Info($"screenshot saved to {path}");
                }
            }, () => signals.Requested);
            window.Run(dt =>
            {
                // The window may have been resized; the frame's GUI and cameras lay out for the size it has now.
                player.App.SetScreenSize(window.Canvas.Width, window.Canvas.Height);
                return frames.Run(dt);
            });
        }
        finally
        {
            player.PollInput = null;
        }
    }
}
