/*
 * Drives complete starts of the client against a local content server and checks where each one
 * ends: in the script, in a dialog, in a quit or in a failed launch. A test prepares the served
 * files, faults or saved language, calls Boot, and lets Run step frames until the client enters
 * the script or needs an answer. After pressing a button it calls Run again to carry on from
 * there. Restart stands for a new process: files on disk stay, while the player, log, request
 * records and server faults are cleared, so later counts belong to the new start.
 */
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using LocalServers.Content;

namespace EndToEnd.Tests;

/// <summary>The client booted as the README runs it: the start-up sequence against the local content server, then the script.</summary>
public sealed class StartupBootTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own folders,
    /// servers and player.
    /// </summary>
    private readonly StartupBootRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_first_start_updates_and_enters_the_script_and_a_second_start_downloads_nothing()
    {
        rig.ChooseLanguage("chinese");
        rig.Boot();
        rig.Run();

        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        Assert.NotNull(rig.FirstScreen);
        // The folder number 2 is the served mandatory version, which the profile must hold once
        // the update is through. The file count is a lower bound, so adding files to the update
        // does not break the test.
        Assert.True(rig.RequestsTo("/force/a99/release/files/2/") >= 5);
        Assert.True(File.Exists(PathUtil.ForceFileListOutPath));
        Assert.True(File.Exists(PathUtil.GetForceABPath(PathUtil.DllScriptBundleName)));
        Assert.Equal(2, LocalConfig.Singleton.LocalForceResVersion);
        Assert.True(LoadingPanel.IsDisposed);

        rig.Restart();
        rig.Boot();
        rig.Run();

        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        Assert.NotNull(rig.FirstScreen);
        // The second start still fetches the configuration once. With version 2 already saved it
        // must not ask for the update list or its files.
        Assert.Equal(0, rig.RequestsTo("/force/"));
        Assert.Equal(1, rig.RequestsTo("/config/a99/release/version.json"));
    }

    [Fact]
    public void The_language_window_offers_the_served_languages_and_the_choice_is_kept()
    {
        // No language is chosen beforehand, so the first Run stops with the language window open.
        rig.Boot();
        rig.Run();

        var window = LanguagePanel.Singleton!;
        Assert.True(LanguagePanel.IsShown);
        Assert.Equal(["简体中文", "English"], window.Items);
        // Items count from zero, so 1 picks "English". Start-up goes on after PressSelect, which
        // is why Run is called again.
        window.ClickItem(1);
        window.PressSelect();
        rig.Run();

        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        Assert.Equal("english", rig.Player.Prefs.GetString(LanguageConfig.LanguageSetKey));
        Assert.Equal("english", PathUtil.resLanguage);
    }

    /// <summary>
    /// Each case turns on one of the two switches alone, which shows that either is enough for
    /// auditing mode.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Auditing_by_configuration_or_marker_skips_the_update_and_enters_the_audit_archives_assembly(bool byConfig, bool byMarker)
    {
        rig.ChooseLanguage("chinese");
        rig.EditConfig(c =>
        {
            c["auditing"] = byConfig;
            c["markCheck"] = byMarker;
        });
        // The flag is spelled out as text because a C# bool formats as "True" or "False", which is
        // not valid JSON. With two dollar signs, single braces stay literal and double ones insert
        // a value.
        File.WriteAllText(Path.Combine(rig.ContentRoot, "mark/a99/reply.json"), $$"""{"ip":"127.0.0.1","auditing":{{(byMarker ? "true" : "false")}}}""");
        rig.Boot();
        rig.Run();

        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        Assert.True(VersionConfig.IsInAuditing);
        Assert.NotNull(AbcManager.Singleton.GetDll());
        Assert.Equal(0, rig.RequestsTo("/force/"));
        Assert.False(File.Exists(PathUtil.GetForceABPath(PathUtil.DllScriptBundleName)));
        // The saved version stays at 1, where a completed update would have made it 2.
        Assert.Equal(1, LocalConfig.Singleton.LocalForceResVersion);
    }

    [Fact]
    public void Local_servers_told_to_serve_auditing_put_the_client_in_auditing_mode_and_leave_the_packed_files_alone()
    {
        rig.ChooseLanguage("chinese");
        string packed = File.ReadAllText(rig.ConfigPath);
        // Run has to finish inside this block, because leaving it disposes the servers the client
        // is talking to.
        using (var servers = Game.LocalServerSet.Start(rig.ContentRoot, auditing: true))
        {
            // Boot needs just the addresses, which can be read before the servers are up;
            // WaitStarted then makes sure they answer before frames are stepped.
            rig.Boot(servers.Addresses);
            servers.WaitStarted();
            rig.Run();
        }

        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        Assert.True(VersionConfig.IsInAuditing);
        Assert.NotNull(AbcManager.Singleton.GetDll());
        // The served configuration differs in auditing while the file on disk must keep its exact
        // text.
        Assert.Equal(packed, File.ReadAllText(rig.ConfigPath));
    }

    [Fact]
    public void An_unreachable_configuration_asks_after_the_automatic_passes_and_confirm_retries_until_the_script_runs()
    {
        rig.ChooseLanguage("chinese");
        rig.Server.SetFault("/config/a99/release/version.json", ContentFault.Refuse);
        rig.Boot();
        rig.Run();

        Assert.True(PopupPanel.IsShown);
        Assert.Equal(LanguageConfig.neterror, PopupPanel.Singleton!.Tip);
        Assert.Equal(VersionConfig.AutomaticRetries + 2, rig.RequestsTo("/config/"));
        // The fault is lifted before confirming, since the confirm starts a new request that would
        // otherwise be refused again.
        rig.Server.ClearFaults();
        PopupPanel.Singleton.PressConfirm();
        rig.Run();

        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
    }

    [Fact]
    public void Declining_the_no_network_dialog_quits_before_the_script()
    {
        rig.ChooseLanguage("chinese");
        rig.Server.SetFault("/config/a99/release/version.json", ContentFault.ServerError);
        rig.Boot();
        rig.Run();
        PopupPanel.Singleton!.PressCancel();
        // This Run ends on the quit request; the exit code 0 below marks it as a normal end, not a
        // failure.
        rig.Run();

        Assert.True(rig.Player.App.QuitRequested);
        Assert.Equal(0, rig.Player.App.ExitCode);
        Assert.False(rig.Entered);
    }

    [Fact]
    public void Maintenance_ends_in_a_dialog_that_quits()
    {
        rig.ChooseLanguage("chinese");
        rig.EditConfig(c => c["maintain"] = "服务器维护中，请稍后再来");
        rig.Boot();
        rig.Run();

        Assert.Equal("服务器维护中，请稍后再来", PopupPanel.Singleton!.Tip);
        PopupPanel.Singleton.PressCenter();
        rig.Run();
        Assert.True(rig.Player.App.QuitRequested);
        Assert.False(rig.Entered);
        Assert.Equal(0, rig.RequestsTo("/force/"));
    }

    /// <summary>
    /// The cases are a repair that asks for a restart, one that carries on in the same run, and one
    /// held back by maintenance.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_repair_clears_the_downloaded_files_once_with_or_without_a_restart_and_maintenance_comes_first(bool restart, bool maintenance)
    {
        // A complete first start puts downloaded files on disk, without which the repair would
        // have nothing to clear.
        rig.ChooseLanguage("chinese");
        rig.Boot();
        rig.Run();
        Assert.True(rig.Entered);

        rig.Restart();
        rig.EditConfig(c =>
        {
            c["repair"] = JsonNode.Parse($$"""{"resVersion":3,"force":true,"restart":{{(restart ? "true" : "false")}},"tip":"修复完成，请重新启动"}""");
            if (maintenance)
                c["maintain"] = "服务器维护中";
        });
        rig.Boot();
        rig.Run();

        string script = PathUtil.GetForceABPath(PathUtil.DllScriptBundleName)!;
        if (maintenance)
        {
            Assert.Equal("服务器维护中", PopupPanel.Singleton!.Tip);
            // The script file from the first start is still there, so the repair was not carried
            // out while maintenance stood.
            Assert.True(File.Exists(script));
            return;
        }
        if (restart)
        {
            Assert.Equal("修复完成，请重新启动", PopupPanel.Singleton!.Tip);
            // The files are gone while the dialog is still open, before the player presses
            // anything.
            Assert.False(File.Exists(script));
            PopupPanel.Singleton.PressCenter();
            rig.Run();
            Assert.True(rig.Player.App.QuitRequested);
            rig.Restart();
            rig.Boot();
            rig.Run();
        }

        // The repaired files came back with the update, and the order, whose version stays above the remote one, is not applied again.
        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        Assert.True(File.Exists(script));
        rig.Restart();
        rig.Boot();
        rig.Run();
        Assert.True(rig.Entered);
        // A second repair would have deleted the files and caused new requests under "/force/", so
        // zero shows that it ran once.
        Assert.Equal(0, rig.RequestsTo("/force/"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_application_version_is_offered_and_declining_starts_the_game_unless_forced(bool forced)
    {
        rig.ChooseLanguage("chinese");
        rig.EditConfig(c =>
        {
            c["app"] = 3;
            c["forceApp"] = forced;
        });
        rig.Boot();
        rig.Run();

        // The tip names the offered version 3 first and the current version 1 second.
        Assert.Equal(StartupText.Format(LanguageConfig.foundNewVersion, "3", "1"), PopupPanel.Singleton!.Tip);
        PopupPanel.Singleton.PressCancel();
        rig.Run();

        // Cancelling has two opposite outcomes: a forced version quits without the script, an
        // optional one enters it without quitting.
        Assert.Equal(forced, rig.Player.App.QuitRequested);
        Assert.Equal(!forced, rig.Entered);
    }

    [Fact]
    public void Killed_in_the_middle_of_the_update_the_next_start_ends_with_every_file_correct()
    {
        rig.ChooseLanguage("chinese");
        const string stalled = "/force/a99/release/files/2/ui_common.9";
        rig.Server.SetFault(stalled, ContentFault.DropMidBody);
        rig.Boot();
        // Waits until the broken file has been requested and some bytes have been counted, so the
        // restart falls inside the update and not before it.
        rig.Pump(() => rig.RequestsTo(stalled) > 0 && ForceFileList.Singleton.loadedSize > 0);

        // Restart also clears the fault, so the next start can fetch the file that was cut off.
        rig.Restart();
        rig.Boot();
        rig.Run();

        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(rig.ContentRoot, "force/a99/release/list.json")));
        // Files in another language's folder are that language's update, not this one's.
        foreach (var file in list["files"].Children.Where(f => !f["res"].Value.Contains('/') || f["res"].Value.StartsWith("chinese/", StringComparison.Ordinal)))
            Assert.True(FileDigest.FileMatches(PathUtil.GetForceABPath(PathUtil.WithSuffix(file["res"].Value)), file["md5"].Value), file["res"].Value);
        Assert.Equal(2, LocalConfig.Singleton.LocalForceResVersion);
    }

    [Fact]
    public void A_launch_that_fails_on_a_bad_downloaded_assembly_is_shown_and_the_next_start_recovers()
    {
        rig.ChooseLanguage("chinese");
        // The files are swapped before Boot so that the first update already downloads the bad
        // assembly.
        ServeBadScriptAssembly();
        rig.Boot();
        rig.Run();

        Assert.False(rig.Entered);
        Assert.Contains(rig.Errors, e => e.Contains("could not be launched", StringComparison.Ordinal));
        Assert.NotNull(Engine.UI.UIStage.For(rig.Player).Root.GetChild(LaunchErrorScreen.PanelName));
        // The bad file is kept under a second name, which takes it out of the path the next start
        // loads from.
        Assert.True(File.Exists(PathUtil.GetForceABPath(PathUtil.DllScriptBundleName) + LaunchRecovery.SetAsideSuffix));

        // Restart does not undo changes in the content folder, so the server still offers the bad
        // assembly and the recovery has to come from the client.
        rig.Restart();
        rig.Boot();
        rig.Run();
        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        Assert.NotNull(rig.FirstScreen);
    }

    /// <summary>Replaces the update's script assembly with a well-formed update file whose content is no assembly, listed with its own digest.</summary>
    private void ServeBadScriptAssembly()
    {
        var bad = Pack.UpdateZip.Create(PathUtil.DllScriptBundleName, "not an assembly"u8.ToArray(), PathUtil.ByteCode);
        File.WriteAllBytes(Path.Combine(rig.ContentRoot, "force/a99/release/files/2", PathUtil.DllScriptBundleName), bad);
        string listPath = Path.Combine(rig.ContentRoot, "force/a99/release/list.json");
        var list = JsonNode.Parse(File.ReadAllText(listPath));
        foreach (var file in list["files"].Children)
        {
            if (file["res"].Value == PathUtil.DllScriptBundleName)
            {
                // Digest and size describe the packed file as served, not the text inside it. The
                // node belongs to the parsed list, so the change is written out with it below.
                file["md5"] = FileDigest.Of(bad);
                file["size"] = bad.Length;
            }
        }
        File.WriteAllText(listPath, list.ToJson());
    }
}
