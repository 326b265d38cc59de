/*
 * Boots the client in debug mode without a window and checks what the script brings up: its first
 * screen, a behaviour that runs per frame, and the TV layer for one channel. The constructor
 * builds the options and player, each test calls Boot itself, and player.Step is what moves time.
 * Log messages are gathered from a static event, so the errors list both explains a failed boot
 * and proves a clean one. Dispose tears down the scenes, shuts the player down and only then
 * deletes its data folder.
 */
using Client.Content;
using Client.Content.Startup;
using Client.Core;
using Client.ScriptHost;
using Client.Tv;
using Engine.Runtime;
using Engine.UI;
using Game;
using QuorvSDK;

namespace EndToEnd.Tests;

/// <summary>The whole client, headless on a manual clock, booted in debug mode against a fresh data folder.</summary>
public sealed class DebugModeBootTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("e2e-boot-").FullName;
    private readonly List<string> errors = [];
    private readonly List<string> lines = [];
    private readonly GameOptions options;
    private readonly Player player;

    public DebugModeBootTests()
    {
        // Subscribed before the player is created, so errors logged during its creation are caught
        // too.
        Log.MessageLogged += CollectErrors;
        options = new GameOptions { DataDir = Path.Combine(folder, "data"), Headless = true, DebugMode = true };
        player = GameRunner.CreatePlayer(options, new ManualClock());
    }

    public void Dispose()
    {
        SceneTeardown.DestroyAll(player);
        player.Shutdown();
        // The event is static: left attached, the handler would keep this instance alive and
        // collect messages from later tests.
        Log.MessageLogged -= CollectErrors;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_script_enters_at_once_shows_its_first_screen_and_its_behaviour_runs_every_frame()
    {
        GameRunner.Boot(player, options);
        var boot = player.Scenes.Find(BootScene.BootObjectName)!;
        player.Step(1 / 60.0);

        var launcher = boot.GetComponent<GameLauncher>()!;
        Assert.True(launcher.debugMode);
        // The collected errors become the failure message, since a script that failed to enter
        // leaves its cause only in the log.
        Assert.True(launcher.ScriptEntered, string.Join("\n", errors));
        Assert.Equal(Path.Combine(folder, "data"), PathUtil.DataFolder);

        var screen = ScriptFirstScreen.Find(UIStage.For(player));
        Assert.NotNull(screen);
        Assert.Equal(ScriptFirstScreen.Title, screen.GetChild("title")!.Text);
        var start = screen.GetChild<UIButton>("startBtn")!;
        Assert.Equal(ScriptFirstScreen.ButtonTitle, start.Title);

        // The script's behaviours live on the launcher's object; one of them moves the star a little every frame.
        Assert.Single(boot.GetComponents<ILBehaviourAdapter.Adaptor>(), a => a.Instance!.Type.FullName == "GameScript.Sway");
        var star = screen.GetChild("star")!;
        var places = new List<double>();
        for (int frame = 1; frame <= 4; frame++)
        {
            // The position is read before stepping, so the first sample shows the one frame
            // already run since boot.
            places.Add(Math.Round(star.X, 2));
            player.Step(1 / 60.0);
        }

        // Frame n should sit at 640 + 160 * sin(n / 30): frame 1 gives 645.33 and frame 4 gives
        // 661.27. Both sides are rounded to two places to absorb float error.
        var expected = Enumerable.Range(1, 4).Select(frame => Math.Round(640 + 160 * MathF.Sin(frame / 60f * 2), 2));
        Assert.Equal(expected, places);

        // The start button logs, then leaves the first screen (and its behaviour) for the demo scene.
        Debuger.SetWorking();
        // Calls the click event directly, without pointer input, so its effects on the log and the
        // screen can be checked before another step.
        start.OnClick.Call();
        Assert.Contains(lines, l => l.Contains("start button clicked", StringComparison.Ordinal));
        Assert.Null(ScriptFirstScreen.Find(UIStage.For(player)));
        // The screen is already gone when the click returns, but the behaviour is looked for only
        // after one more frame.
        player.Step(1 / 60.0);
        Assert.DoesNotContain(boot.GetComponents<ILBehaviourAdapter.Adaptor>(), a => a.Instance!.Type.FullName == "GameScript.Sway");
        Assert.Empty(errors);
    }

    [Fact]
    public void The_script_assembly_never_runs_as_native_code()
    {
        GameRunner.Boot(player, options);
        player.Step(1 / 60.0);

        // An assembly loaded by the runtime would be listed here by name, whether it came from a
        // file or from bytes.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "GameScript");
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "GameScript.dll")));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "package", "buildin_res.bib")));
    }

    [Theory]
    [InlineData("drulo_quorv", true)]
    [InlineData("editor", false)]
    public void The_script_starts_the_tv_layer_in_the_tv_channel_build_only(string channel, bool started)
    {
        try
        {
            // In debug mode the script is entered while the boot scene loads.
            var tv = GameRunner.Boot(player, options with { Channel = channel });
            player.Step(1 / 60.0);

            Assert.True(player.Scenes.Find(BootScene.BootObjectName)!.GetComponent<GameLauncher>()!.ScriptEntered, string.Join("\n", errors));
            Assert.Equal(started, tv != null);
            // Inactive objects are included, so a root that exists but is switched off cannot pass
            // as absent in the editor case.
            var root = player.Scenes.Find(QuorvInterface.QuorvSingletionName, includeInactive: true);
            Assert.Equal(started, root != null);
            if (started) Assert.Single(root!.GetComponents<TVHandler>());
        }
        finally
        {
            // These statics outlive the player, so they are put back even when an assertion fails;
            // otherwise the drulo_quorv channel and its hooks would carry over into the next boot.
            UIElementHooks.Uninstall();
            UIPackage.RemoveAllPackages();
            QuorvInterface.QuorvSingletionRoot = null;
            QuorvInterface.instance = null;
            TVHandler.instance = null;
            TvFrameRate.Target = -1;
            ChannelManager.ChannelName = ChannelManager.DefaultChannelName;
            ChannelManager.Channel = ChannelManager.DefaultChannel;
            ChannelManager.NameOverride = null;
        }
    }

    private void CollectErrors(string message, string stackTrace, LogKind kind)
    {
        // Messages of every kind go to lines, where the click's log text is looked for; only
        // errors also go to the list that must stay empty.
        lines.Add(message);
        if (kind == LogKind.Error) errors.Add(message);
    }
}
