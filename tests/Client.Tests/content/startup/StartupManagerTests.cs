using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Tests.Core;
using LocalServers.Content;

namespace Client.Tests.Content.Startup;

[Collection(ProcessWideState.Name)]
public sealed class StartupManagerTests : IDisposable
{
    private readonly SequenceRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_first_start_updates_and_ends_and_a_second_start_fetches_nothing()
    {
        int offset = PathUtil.codeOffset;
        rig.Run();

        Assert.Equal(1, rig.Callbacks);
        Assert.Equal("done", rig.Stage);
        Assert.Null(AbcManager.Singleton.GetDll());
        Assert.True(rig.RequestsTo("/files/") > 0);
        Assert.True(File.Exists(PathUtil.ForceFileListOutPath));
        Assert.Equal(2, LocalConfig.Singleton.LocalForceResVersion);
        Assert.True(File.Exists(LocalConfig.Singleton.PersistentPath));
        Assert.True(LoadingPanel.IsDisposed && PopupPanel.IsDisposed && LanguagePanel.IsDisposed);
        Assert.Equal(offset - 1, PathUtil.codeOffset);
        Assert.Contains(rig.Lines, l => l.StartsWith("Final use language>", StringComparison.Ordinal));
        Assert.False(global::Engine.Runtime.Log.OutputEnabled);

        rig.Restart();
        rig.Run();

        Assert.Equal(1, rig.Callbacks);
        Assert.Equal(0, rig.RequestsTo(rig.Lists.ForceListPath));
        Assert.Equal(0, rig.RequestsTo("/files/"));
        Assert.Equal(2, LocalConfig.Singleton.LocalForceResVersion);
    }

    [Fact]
    public void The_loading_screen_paints_with_bar_and_background_textures_from_the_resource_manager_and_returns_them_at_the_end()
    {
        rig.Start();
        rig.PumpUntil(() => LoadingPanel.Singleton?.Background != null || rig.Callbacks > 0);
        var panel = LoadingPanel.Singleton!;
        Assert.NotNull(panel.Background!.Texture!.Rgba);
        Assert.Equal(320, panel.Background.Texture.Width);
        foreach (var image in new[] { "bgBar", "loadingBar" })
            Assert.NotNull(((global::Engine.UI.UIImage)panel.UI!.GetChild(image)!).Texture?.Rgba);
        var loaded = ResManager.Singleton.LoadedAssets;
        Assert.All(new[] { "ui_loading", "ui_loading_bar", "ui_loading_barbg", "ui_loadingbg_01" }, name => Assert.True(loaded[name].refNum > 0, name));

        rig.Pump();
        Assert.Equal(1, rig.Callbacks);
        Assert.All(new[] { "ui_loading", "ui_loading_bar", "ui_loading_barbg", "ui_loadingbg_01" }, name => Assert.Equal(0, loaded[name].refNum));
    }

    [Fact]
    public void A_start_killed_in_the_middle_of_the_update_ends_correct_on_the_next_start()
    {
        string stalled = "/" + rig.Lists.ForceFilePath("ui_common", 2);
        rig.Startup.Server.SetFault(stalled, ContentFault.Stall);
        rig.Start();
        rig.PumpUntil(() => ForceFileList.Singleton.loadedSize > 0 && rig.RequestsTo(stalled) > 0);
        Assert.Equal(0, rig.Callbacks);

        rig.Startup.Server.ClearFaults();
        rig.Startup.Server.ReleaseStalls();
        rig.Restart();
        rig.Run();

        Assert.Equal(1, rig.Callbacks);
        Assert.Equal(2, LocalConfig.Singleton.LocalForceResVersion);
        foreach (var entry in ListedFiles())
            Assert.Equal(entry.Md5, FileDigest.Of(File.ReadAllBytes(PathUtil.GetForceABPath(entry.Res)!)));
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));

        rig.Restart();
        rig.Run();
        Assert.Equal(0, rig.RequestsTo("/files/"));
    }

    [Fact]
    public void Maintenance_shows_a_dialog_whose_button_quits_and_takes_precedence_over_a_repair()
    {
        rig.Config["maintain"] = "停服维护中";
        rig.Config["repair"] = Repair(resVersion: 9, restart: false, all: true);
        Directory.CreateDirectory(PathUtil.abBackPath);
        File.WriteAllText(PathUtil.abBackPath + "kept.ab", "x");
        rig.Run();

        var popup = PopupPanel.Singleton!;
        Assert.Equal("停服维护中", popup.Tip);
        Assert.Equal("maintenance", rig.Stage);
        Assert.True(File.Exists(PathUtil.abBackPath + "kept.ab"));
        Assert.False(rig.Prefs.HasKey(RepairOrder.PendingKey));
        popup.PressCenter();
        Assert.True(rig.App.QuitRequested);
        Assert.Equal(0, rig.Callbacks);
        Assert.Equal(0, rig.RequestsTo(rig.Lists.ForceListPath));
    }

    [Fact]
    public void A_repair_with_restart_clears_what_it_names_and_quits_then_the_next_start_skips_it_and_updates()
    {
        rig.Config["repair"] = Repair(resVersion: 2, restart: true, force: true, tip: "修复完成，请重启");
        Directory.CreateDirectory(PathUtil.abforcepath);
        Directory.CreateDirectory(PathUtil.abBackPath);
        File.WriteAllText(PathUtil.abforcepath + "old.ab", "x");
        File.WriteAllText(PathUtil.abBackPath + "kept.ab", "x");
        rig.Prefs.SetString("player_setting", "kept");
        rig.Run();

        Assert.Equal("修复完成，请重启", PopupPanel.Singleton!.Tip);
        Assert.False(File.Exists(PathUtil.abforcepath + "old.ab"));
        Assert.True(File.Exists(PathUtil.abBackPath + "kept.ab"));
        Assert.Equal("kept", rig.Prefs.GetString("player_setting"));
        Assert.Equal(1, rig.Prefs.GetInt(RepairOrder.PendingKey, -1));
        PopupPanel.Singleton!.PressCenter();
        Assert.True(rig.App.QuitRequested);
        Assert.Equal(0, rig.Callbacks);

        rig.Restart();
        rig.Run();
        Assert.Equal(1, rig.Callbacks);
        Assert.False(rig.Prefs.HasKey(RepairOrder.PendingKey));
        Assert.True(rig.RequestsTo("/files/") > 0);
    }

    [Fact]
    public void A_repair_without_restart_goes_on_to_the_update_in_the_same_start_and_keeps_its_own_key_across_a_preference_wipe()
    {
        rig.Config["repair"] = Repair(resVersion: 2, restart: false, pref: true, back: true);
        rig.Prefs.SetString("player_setting", "wiped");
        Directory.CreateDirectory(PathUtil.abBackPath);
        File.WriteAllText(PathUtil.abBackPath + "old.ab", "x");
        rig.Run();

        Assert.Equal(1, rig.Callbacks);
        Assert.False(rig.Prefs.HasKey("player_setting"));
        Assert.False(File.Exists(PathUtil.abBackPath + "old.ab"));
        Assert.False(rig.Prefs.HasKey(RepairOrder.PendingKey));
        Assert.Equal(2, rig.Prefs.GetInt(RepairOrder.RepairedVersionKey, -1));
        Assert.Contains(rig.Lines, l => l.Contains("修复客户端>", StringComparison.Ordinal));
        Assert.True(rig.RequestsTo("/files/") > 0);
    }

    [Fact]
    public void A_repair_above_the_remote_version_applies_once_not_on_every_start()
    {
        // The remote mandatory version (2) never reaches the order's (5): the local data stays below it.
        rig.Config["repair"] = Repair(resVersion: 5, restart: false, back: true);
        Directory.CreateDirectory(PathUtil.abBackPath);
        File.WriteAllText(PathUtil.abBackPath + "first.ab", "x");
        rig.Run();
        Assert.False(File.Exists(PathUtil.abBackPath + "first.ab"));

        for (int start = 0; start < 2; start++)
        {
            File.WriteAllText(PathUtil.abBackPath + "later.ab", "x");
            rig.Restart();
            rig.Run();
            Assert.Equal(1, rig.Callbacks);
            Assert.True(File.Exists(PathUtil.abBackPath + "later.ab"));
            Assert.DoesNotContain(rig.Lines, l => l.Contains("修复客户端>", StringComparison.Ordinal));
        }

        // A newer order is a new repair.
        rig.Config["repair"] = Repair(resVersion: 6, restart: false, back: true);
        rig.Restart();
        rig.Run();
        Assert.False(File.Exists(PathUtil.abBackPath + "later.ab"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Auditing_by_configuration_or_marker_skips_the_update_and_uses_the_audit_archive(bool byConfig, bool byMarker)
    {
        rig.Config["auditing"] = byConfig;
        rig.Config["markCheck"] = byMarker;
        rig.Startup.Content.WriteMarker(SequenceRig.Channel, "127.0.0.1", auditing: byMarker);
        rig.Run();

        Assert.Equal(1, rig.Callbacks);
        Assert.True(VersionConfig.IsInAuditing);
        Assert.Equal(0, rig.RequestsTo(rig.Lists.ForceListPath));
        Assert.Contains(rig.Lines, l => l.Contains("过审状态跳过ForceFileList更新", StringComparison.Ordinal));
        Assert.Equal(byMarker ? 1 : 0, rig.RequestsTo("/mark/"));
        Assert.Equal(1, LocalConfig.Singleton.LocalForceResVersion);
        Assert.Equal(File.ReadAllBytes(rig.ScriptAssembly), AbcManager.Singleton.GetDll());
        Assert.Empty(ResDepManager.Singleton.GetDependence("ui_login", false)!);
    }

    [Fact]
    public void An_unreachable_configuration_makes_the_automatic_passes_then_asks_and_retries_on_confirm()
    {
        rig.Startup.Server.SetFault("/" + Pack.ServerContent.ConfigUrlSuffix.Replace("{0}", SequenceRig.Channel).Replace("{1}", SequenceRig.Tag), ContentFault.NotFound);
        rig.Run();

        Assert.True(rig.DialogShown);
        Assert.Equal(VersionConfig.AutomaticRetries + 2, rig.RequestsTo("/config/"));
        rig.Startup.Server.ClearFaults();
        PopupPanel.Singleton!.PressConfirm();
        rig.Pump();
        Assert.Equal(1, rig.Callbacks);
    }

    [Fact]
    public void Cancelling_the_no_network_dialog_quits()
    {
        rig.Startup.Server.SetFault("/config/a99/release/version.json", ContentFault.Refuse);
        rig.Run();
        PopupPanel.Singleton!.PressCancel();

        Assert.True(rig.App.QuitRequested);
        Assert.Equal(0, rig.App.ExitCode);
        Assert.Equal(0, rig.Callbacks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_application_version_is_offered_and_declining_goes_on_unless_it_is_forced(bool forced)
    {
        rig.Config["app"] = 2;
        rig.Config["forceApp"] = forced;
        rig.Run();

        var popup = PopupPanel.Singleton!;
        Assert.Equal(StartupText.Format(LanguageConfig.foundNewVersion, "2", "1"), popup.Tip);
        Assert.Equal("base checks", rig.Stage);
        popup.PressCancel();
        rig.Pump();

        Assert.Equal(forced, rig.App.QuitRequested);
        Assert.Equal(forced ? 0 : 1, rig.Callbacks);
    }

    [Fact]
    public void With_the_marker_check_on_the_sequence_goes_on_once_after_both_checks_whichever_is_last()
    {
        rig.Config["markCheck"] = true;
        rig.Config["app"] = 2;
        rig.Run();

        // The marker has answered while the application offer waits; only the offer's answer opens the way.
        rig.PumpUntil(() => SpecialMarker.Singleton.Content.Length > 0);
        Assert.Equal("base checks", rig.Stage);
        PopupPanel.Singleton!.PressCancel();
        rig.Pump();

        Assert.Equal(1, rig.Callbacks);
        Assert.Equal((2, 2), (StartupManager.Singleton.flag, StartupManager.Singleton.flagTotal));
        Assert.Equal(1, rig.RequestsTo(rig.Lists.ForceListPath));
    }

    [Fact]
    public void The_language_window_appears_when_several_are_offered_and_the_choice_is_kept_for_the_next_start()
    {
        rig.Config["multiLanguage"] = Languages("chinese", "english");
        rig.Run();

        Assert.True(rig.LanguageShown);
        Assert.Equal(["中文", "English"], LanguagePanel.Singleton!.Items);
        LanguagePanel.Singleton.ClickItem(1);
        LanguagePanel.Singleton.PressSelect();
        rig.Pump();

        Assert.Equal(1, rig.Callbacks);
        Assert.Equal("english", PathUtil.resLanguage);
        Assert.Contains("english", ForceManager.Singleton.LoadLanguageList());

        rig.Restart();
        rig.Run();
        Assert.Equal(1, rig.Callbacks);
        Assert.Equal("english", PathUtil.resLanguage);
    }

    [Fact]
    public void A_forced_language_overrides_the_choice_and_is_kept()
    {
        rig.Prefs.SetString(LanguageConfig.LanguageSetKey, "chinese");
        rig.Config["multiLanguage"] = Languages("chinese", "english");
        rig.Config["language"] = "english";
        rig.Run();

        Assert.Equal(1, rig.Callbacks);
        Assert.Equal("english", rig.Prefs.GetString(LanguageConfig.LanguageSetKey));
        Assert.Equal("english", PathUtil.resLanguage);
    }

    [Fact]
    public void A_language_without_resources_falls_back_to_the_default_at_the_end()
    {
        rig.Prefs.SetString(LanguageConfig.LanguageSetKey, "klingon");
        rig.Run();

        Assert.Equal(1, rig.Callbacks);
        Assert.Equal(LanguageConfig.DefaultLanguage, PathUtil.resLanguage);
        Assert.Contains(rig.Lines, l => l == "Final use language>" + LanguageConfig.DefaultLanguage);
    }

    private IEnumerable<(string Res, string Md5)> ListedFiles()
    {
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(rig.Startup.Content.Root, rig.Lists.ForceListPath)));
        return list["files"].Children.Select(f => (PathUtil.WithSuffix(f["res"].Value), FileDigest.Canonical(f["md5"].Value) ?? string.Empty));
    }

    private static JsonObject Repair(int resVersion, bool restart, bool all = false, bool force = false, bool back = false, bool pref = false, string tip = "")
    {
        var repair = new JsonObject();
        repair["resVersion"] = resVersion;
        repair["all"] = all;
        repair["force"] = force;
        repair["back"] = back;
        repair["pref"] = pref;
        repair["restart"] = restart;
        repair["tip"] = tip;
        return repair;
    }

    private static JsonArray Languages(params string[] languages)
    {
        var list = new JsonArray();
        foreach (var language in languages)
        {
            var entry = new JsonObject();
            entry["lan"] = language;
            entry["desc"] = language == "chinese" ? "中文" : "English";
            list.Add(entry);
        }
        return list;
    }
}
