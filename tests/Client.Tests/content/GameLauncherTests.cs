/*
 * Launches real compiled scripts through GameLauncher and checks which copy was entered, when, and
 * what a failure leaves behind. A test packs a script with PackWithScript, may put a download into
 * the mandatory folder, then calls Boot, which creates a player, wakes the launcher and steps one
 * frame. The script renames the launcher's object, so the object's name tells which copy ran and
 * with which mode. Other tests drive ScriptPreload directly, where Start begins a parse and Take
 * hands it over. Player, paths and preload are process-wide, hence the shared test collection.
 */
using System.Security.Cryptography;
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Core;
using Client.Tests.Content.Startup;
using Client.Tests.Core;
using Client.Tests.ScriptHost;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Pack;

namespace Client.Tests.Content;

/// <summary>The launcher on a small packed package: boot steps, where the script's bytes come from, and failed launches.</summary>
[Collection(ProcessWideState.Name)]
public sealed class GameLauncherTests : IDisposable
{
    /// <summary>
    /// NAME is replaced before compiling, so two otherwise equal scripts can be told apart: the
    /// built-in one in debug mode leaves the object named "built-in True". An object named "fail"
    /// makes the entry throw from a method of its own, which gives the error log a recognisable
    /// frame.
    /// </summary>
    private const string EntrySource = """
        using Engine.Scene;
        public static class GameManager
        {
            public static void Initialize(SceneObject sceneObject, bool debugMode)
            {
                if (sceneObject.Name == "fail") Fail();
                sceneObject.Name = "NAME " + debugMode;
            }

            private static void Fail() { throw new System.InvalidOperationException("entry failed"); }
        }
        """;

    /// <summary>
    /// Compiled on first use and then shared by the tests, since compiling is slow next to the
    /// rest. The bytes must not be changed by a test.
    /// </summary>
    private static readonly Lazy<byte[]> BuiltIn = new(() => ScriptFixture.Compile(EntrySource.Replace("NAME", "built-in"), "BuiltInScript"));
    private static readonly Lazy<byte[]> Downloaded = new(() => ScriptFixture.Compile(EntrySource.Replace("NAME", "downloaded"), "DownloadedScript"));

    /// <summary>
    /// Left unpacked because each test chooses the script that goes into the package.
    /// </summary>
    private readonly ContentFixture content = new(pack: false);
    private Player? player;

    public void Dispose()
    {
        // The player goes first, while the folders and the bundle system it was using still exist.
        player?.Shutdown();
        content.Dispose();
    }

    [Fact]
    public void In_debug_mode_the_script_is_entered_from_the_package_file_with_the_launchers_object_and_mode()
    {
        PackWithScript(BuiltIn.Value);
        // The stage is process-wide, so it is reset before the test claims that a debug launch
        // leaves it at "idle".
        StartupManager.Singleton.ResetForTests();

        var (boot, launcher) = Boot(debugMode: true);

        Assert.True(launcher.ScriptEntered);
        Assert.Equal("built-in True", boot.Name);
        Assert.NotNull(boot.GetComponent<CoroutineManager>());
        Assert.Equal(AppInfo.NeverSleep, player!.App.SleepTimeout);
        var info = content.Log.Of(LogKind.Info).ToList();
        Assert.Matches(@"^[0-9.E-]+>GameLaucher\.awake>17$", info[0]);
        Assert.Contains(info, l => l.StartsWith("launchScript>", StringComparison.Ordinal));
        Assert.Equal("idle", StartupManager.Singleton.Stage);
        Assert.Empty(content.Log.Of(LogKind.Error));
    }

    [Fact]
    public void Without_debug_mode_the_start_up_sequence_runs_first_and_the_script_waits_for_it()
    {
        PackWithScript(BuiltIn.Value);
        // Output is a process-wide switch, so its value is kept and put back in the finally block
        // even when an assertion fails.
        bool outputWas = Log.OutputEnabled;
        try
        {
            var (_, launcher) = Boot(debugMode: false);

            // One frame is enough to leave "idle" but not to finish the sequence, so the script
            // must not have been entered yet and no launch line may be logged.
            Assert.NotEqual("idle", StartupManager.Singleton.Stage);
            Assert.False(launcher.ScriptEntered);
            Assert.DoesNotContain(content.Log.Of(LogKind.Info), l => l.StartsWith("launchScript>", StringComparison.Ordinal));
        }
        finally
        {
            StartupRig.ResetServices();
            StartupManager.Singleton.ResetForTests();
            Log.OutputEnabled = outputWas;
        }
    }

    [Fact]
    public void A_domain_set_up_ahead_serves_one_launch_and_the_next_makes_its_own()
    {
        PackWithScript(BuiltIn.Value);
        // Called twice on purpose: the second call must not leave a spare domain, which
        // HasDomainAhead would show after the single launch below.
        GameLauncher.PrepareScriptDomain();
        GameLauncher.PrepareScriptDomain();

        var (boot, launcher) = Boot(debugMode: true);

        Assert.True(launcher.ScriptEntered);
        Assert.Equal("built-in True", boot.Name);
        Assert.False(ScriptPreload.HasDomainAhead);
        // The first player is shut down before another is made, because Boot overwrites the field
        // and Dispose would then reach only the newer one. The second launch has no prepared
        // domain and must make its own.
        player!.Shutdown();
        var (again, second) = Boot(debugMode: true);
        Assert.True(second.ScriptEntered);
        Assert.NotSame(launcher.Domain, second.Domain);
        Assert.Equal("built-in True", again.Name);
    }

    /// <summary>
    /// A parse is handed out once, and only to a caller holding the same bytes. A refused Take uses
    /// the parse up as well, so Start is called again before each further attempt.
    /// </summary>
    [Fact]
    public void A_script_parsed_ahead_is_taken_only_for_the_bytes_the_launch_reads()
    {
        PackWithScript(BuiltIn.Value);
        Boot(debugMode: true);
        var bytes = ScriptAssemblySource.Load()!;

        ScriptPreload.Start();
        Assert.Null(ScriptPreload.Take(Downloaded.Value));
        ScriptPreload.Start();
        // ToArray makes a separate array with equal content, which shows that the match is by
        // content and not by reference.
        var parsed = ScriptPreload.Take(bytes.ToArray());
        Assert.NotNull(parsed?.GetType(GameLauncher.ScriptEntryType));
        // The parse was handed over just above, so the same bytes now get nothing.
        Assert.Null(ScriptPreload.Take(bytes));

        Directory.CreateDirectory(PathUtil.abforcepath);
        string download = PathUtil.abforcepath + PathUtil.DllScriptBundleName;
        // With a download in the mandatory folder, Start parses that copy; the built-in bytes no
        // longer match and the downloaded ones do.
        File.WriteAllBytes(download, UpdateZip.Create(PathUtil.DllScriptBundleName, Downloaded.Value, ContentFixture.Password));
        ScriptPreload.Start();
        Assert.Null(ScriptPreload.Take(bytes));
        ScriptPreload.Start();
        Assert.NotNull(ScriptPreload.Take(Downloaded.Value));

        // These three bytes cannot be opened as an archive. The parse ahead then yields nothing
        // for the built-in bytes either, and Take answers null instead of throwing.
        File.WriteAllBytes(download, [1, 2, 3]);
        ScriptPreload.Start();
        Assert.Null(ScriptPreload.Take(bytes));
    }

    [Fact]
    public void A_parse_begun_at_creation_covers_only_the_downloaded_copy_and_goes_on_through_the_sequence()
    {
        PackWithScript(BuiltIn.Value);
        Boot(debugMode: true);
        var builtIn = ScriptAssemblySource.Load()!;

        // Without a download nothing is parsed ahead of the sequence: the built-in archive is read on its turn.
        ScriptPreload.Start(downloadedOnly: true);
        Assert.Null(ScriptPreload.Take(builtIn));

        Directory.CreateDirectory(PathUtil.abforcepath);
        string download = PathUtil.abforcepath + PathUtil.DllScriptBundleName;
        File.WriteAllBytes(download, UpdateZip.Create(PathUtil.DllScriptBundleName, Downloaded.Value, ContentFixture.Password));
        // The second Start follows while the first parse is pending and the download is unchanged;
        // the script can still be taken afterwards.
        ScriptPreload.Start(downloadedOnly: true);
        ScriptPreload.Start();
        Assert.NotNull(ScriptPreload.Take(Downloaded.Value)?.GetType(GameLauncher.ScriptEntryType));

        // The copy gone before the sequence's call: the one begun is dropped and the built-in one parsed.
        ScriptPreload.Start(downloadedOnly: true);
        File.Delete(download);
        ScriptPreload.Start();
        Assert.NotNull(ScriptPreload.Take(builtIn));
    }

    /// <summary>
    /// A parse belongs to the player that was current when it began. Taking it under another player
    /// gives null, even though the bytes are right, while one begun with no player at all can be
    /// used by the player made next.
    /// </summary>
    [Fact]
    public void A_parse_begun_before_the_player_is_made_is_bound_for_the_launchers_player_and_one_bound_for_another_is_dropped()
    {
        PackWithScript(BuiltIn.Value);
        Boot(debugMode: true);
        Directory.CreateDirectory(PathUtil.abforcepath);
        File.WriteAllBytes(PathUtil.abforcepath + PathUtil.DllScriptBundleName, UpdateZip.Create(PathUtil.DllScriptBundleName, Downloaded.Value, ContentFixture.Password));

        // Bound for the player current when it began; taken under another one, it is dropped unlogged.
        ScriptPreload.Start(downloadedOnly: true);
        // The old player is replaced by hand instead of through Boot, so that no launch takes the
        // pending parse before the assertion does.
        player!.Shutdown();
        player = new Player(new PlayerOptions { DataFolder = content.Data, PackageFolder = content.Package, Clock = new ManualClock(), LogFileName = null });
        Assert.Null(ScriptPreload.Take(Downloaded.Value));

        player.Shutdown();
        Assert.False(Player.HasCurrent);
        // No player is current at this point, which is the case under test. The download is still
        // in the mandatory folder, so the following launch enters that copy.
        GameLauncher.PreloadScript();
        var (boot, launcher) = Boot(debugMode: true);
        Assert.True(launcher.ScriptEntered);
        Assert.Equal("downloaded True", boot.Name);
        // One line for each launch, none for the dropped parse.
        Assert.Equal(2, content.Log.Of(LogKind.Info).Count(l => l.StartsWith("Binding Wrap time > ", StringComparison.Ordinal)));
        // The two lines counted above come from the first Boot and the last one; the dropped parse
        // must not show up as an error either.
        Assert.Empty(content.Log.Of(LogKind.Error));
    }

    /// <summary>
    /// The three rows separate two kinds of damage from a sound file. For "not a zip" the recorded
    /// digest matches the five bytes, so the failure comes from opening the archive; for "digest
    /// differs" the archive is good and only the record disagrees. Both must enter the built-in
    /// script, delete the download and log the file's name.
    /// </summary>
    [Theory]
    [InlineData("not a zip", false, "built-in True")]
    [InlineData("digest differs", false, "built-in True")]
    [InlineData("digest matches", true, "downloaded True")]
    public void A_damaged_downloaded_script_falls_back_to_the_built_in_copy(string download, bool sound, string entered)
    {
        PackWithScript(BuiltIn.Value);
        var zipped = UpdateZip.Create(PathUtil.DllScriptBundleName, Downloaded.Value, ContentFixture.Password);
        byte[] file = download == "not a zip" ? [1, 2, 3, 4, 5] : zipped;
        Directory.CreateDirectory(PathUtil.abforcepath);
        Directory.CreateDirectory(PathUtil.GetConfigPath());
        File.WriteAllBytes(PathUtil.abforcepath + PathUtil.DllScriptBundleName, file);
        var record = new JsonObject();
        // The digest is taken over the zipped file as it lies on disk, not over the script inside
        // it.
        record.Add("md5", new JsonValue(download == "digest differs" ? new string('0', 32) : Convert.ToHexString(MD5.HashData(file))));
        var records = new JsonObject();
        records.Add(PathUtil.DllScriptBundleName, record);
        // The record has to be saved before Boot, because the launch compares the download with
        // it.
        BinaryJson.Save(PathUtil.ForceFileListOutPath, records);

        var (boot, launcher) = Boot(debugMode: true);

        Assert.True(launcher.ScriptEntered);
        Assert.Equal(entered, boot.Name);
        Assert.Equal(sound, File.Exists(PathUtil.abforcepath + PathUtil.DllScriptBundleName));
        var errors = content.Log.Of(LogKind.Error).ToList();
        if (sound) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains("damaged update file " + PathUtil.DllScriptBundleName, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second column is a part of the log line that names the cause: the missing assembly, the
    /// type of the load exception, or the script method that threw.
    /// </summary>
    [Theory]
    [InlineData("no script", "no script assembly")]
    [InlineData("not an assembly", "BadImageFormatException")]
    [InlineData("entry throws", "GameManager::Fail")]
    public void A_failed_launch_is_logged_with_its_cause_and_shown_on_the_stage(string failure, string logged)
    {
        PackWithScript(failure switch
        {
            "no script" => null,
            "not an assembly" => [77, 90, 0, 1, 2, 3],
            _ => BuiltIn.Value,
        });

        // Only the throwing case needs the name "fail"; the script checks it before renaming the
        // object.
        var (_, launcher) = Boot(debugMode: true, name: failure == "entry throws" ? "fail" : "launcher");

        Assert.False(launcher.ScriptEntered);
        // Exactly one launch error may be logged, so a failure that is reported twice, or retried,
        // fails here.
        var error = Assert.Single(content.Log.Of(LogKind.Error), e => e.StartsWith("the script could not be launched", StringComparison.Ordinal));
        Assert.Contains(logged, error);
        // The stage is looked up for this test's player, the one the failed launch ran under.
        var panel = Assert.IsType<UIComponent>(UIStage.For(player!).Root.GetChild(LaunchErrorScreen.PanelName));
        Assert.Equal(LaunchErrorScreen.Title, panel.GetChild("title")!.Text);
        Assert.False(string.IsNullOrEmpty(panel.GetChild("message")!.Text));
    }

    /// <summary>
    /// Null packs a package without any script. Otherwise the bytes go through a file in the source
    /// folder, as the packer takes a path; they are not checked here, so a test can pack something
    /// that is no assembly.
    /// </summary>
    private void PackWithScript(byte[]? script)
    {
        string? path = null;
        if (script != null)
        {
            path = Path.Combine(content.Source, "script.dll");
            File.WriteAllBytes(path, script);
        }

        Packer.Run(new PackOptions { SourceFolder = content.Source, PackageFolder = content.Package, ScriptAssembly = path, ZipPassword = ContentFixture.Password });
    }

    /// <summary>
    /// Creates the player, then one object with a launcher, and runs a single frame of 1/60 second.
    /// Shut down an earlier player before calling this again.
    /// </summary>
    private (SceneObject Boot, GameLauncher Launcher) Boot(bool debugMode, string name = "launcher")
    {
        player = new Player(new PlayerOptions
        {
            DataFolder = content.Data,
            PackageFolder = content.Package,
            Clock = new ManualClock(),
            LogFileName = null,
            IsPlaying = true,
        });
        var boot = new SceneObject(name);
        // The object is inactive while the component is added, so the launcher does not wake until
        // debugMode is set. With an active object it would start in the default mode.
        boot.SetActive(false);
        var launcher = boot.AddComponent<GameLauncher>();
        launcher.debugMode = debugMode;
        boot.SetActive(true);
        player.Step(1 / 60.0);
        return (boot, launcher);
    }
}
