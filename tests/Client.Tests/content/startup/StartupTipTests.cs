using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Tests.Core;
using Engine.Runtime;

namespace Client.Tests.Content.Startup;

[Collection(ProcessWideState.Name)]
public sealed class StartupTipTests : IDisposable
{
    private const string Texts = """
        {"default":"chinese","lans":[{"lan":"english","title":"Notice","confirmBtn":"OK","cancelBtn":"Quit","centerBtn":"Go",
          "neterror":"No network","writeFileFailed":"Disk full","checkForUpdate":"Checking",
          "downloadNewVersion":"Downloading","downloadNewVersionParam":"Downloading {0}/{1} KB",
          "loadingRes":"Loading","updatingResParam":"Updating {0}/{1} KB","foundNewVersion":"New {0} over {1}"}]}
        """;

    private readonly StartupRig rig = new();
    private readonly StartupTip tip = StartupTip.Singleton;
    private readonly List<string> calls = new();

    public StartupTipTests()
    {
        rig.WriteBuiltIn(LanguageConfig.AssetName, Texts);
        LanguageConfig.LoadLanguage();
    }

    public void Dispose() => rig.Dispose();

    private Action Note(string name) => () => calls.Add(name);

    [Theory]
    [InlineData("VersionConfig", 0.5f, 4096L, false, "Checking", -1f)]
    [InlineData("ApplicationUpdater", 0f, 4096L, false, "Downloading", 0f)]
    [InlineData("ApplicationUpdater", 0.5f, 4096L, false, "Downloading 2/4 KB", 0.5f)]
    [InlineData("ApplicationUpdater", 0.5f, 4096L, true, "Downloading 2/4 KB", -1f)]
    [InlineData("ForceFileList", 3f, 2048L, false, "Updating 2/2 KB", 1f)]
    [InlineData("ForceFileList", 0.5f, 2048L, true, "Loading", -1f)]
    public void Progress_tips_show_the_text_and_bar_of_their_step(string seg, float progress, long size, bool hide, string text, float bar)
    {
        tip.TipProgress(seg, progress, size, hide);
        var panel = LoadingPanel.Singleton!;
        Assert.Equal(text, panel.Tip);
        Assert.Equal(bar >= 0, panel.ProgressVisible);
        if (bar >= 0)
            Assert.Equal(bar, panel.FillAmount);
    }

    [Fact]
    public void The_loading_screen_starts_without_a_bar_and_an_unknown_step_changes_nothing()
    {
        tip.TipProgress("Other", 0.5f, 10, false);
        var panel = LoadingPanel.Singleton!;
        Assert.False(panel.ProgressVisible);
        Assert.Equal(string.Empty, panel.Tip);

        panel.MarkerStartX = 10;
        panel.BarWidth = 200;
        panel.MarkerWidth = 20;
        panel.MarkerPivotX = 0.5f;
        panel.SetProgress(0.25f);
        Assert.Equal(10 + 50 - 10, panel.MarkerX);
    }

    [Fact]
    public void A_two_way_dialog_runs_confirm_or_cancel_and_hides()
    {
        tip.TipNoNetwork("VersionConfig", Note("yes"), Note("no"));
        var popup = PopupPanel.Singleton!;
        Assert.True(popup.Visible);
        Assert.Equal(("No network", "Notice", "OK", "Quit"), (popup.Tip, popup.Title, popup.ConfirmText, popup.CancelText));
        Assert.Equal((true, true, true, false), (popup.ConfirmVisible, popup.CancelVisible, popup.CloseVisible, popup.CenterVisible));

        popup.PressClose();
        Assert.False(popup.Visible);
        tip.TipWriteFileError("LocalConfig", Note("yes"), Note("no"));
        Assert.Equal("Disk full", popup.Tip);
        popup.PressConfirm();
        Assert.Equal(["no", "yes"], calls);
        Assert.False(rig.Engine.Player.App.QuitRequested);
    }

    [Fact]
    public void A_dialog_without_cancel_action_quits_on_cancel()
    {
        tip.TipNoNetwork("VersionConfig", Note("yes"), null);
        PopupPanel.Singleton!.PressCancel();
        Assert.True(rig.Engine.Player.App.QuitRequested);
        Assert.Empty(calls);
    }

    [Fact]
    public void The_new_version_dialog_formats_its_versions_and_without_decline_shows_one_button()
    {
        tip.TipNewAppUpdate("5", "4", Note("yes"), Note("no"));
        var popup = PopupPanel.Singleton!;
        Assert.Equal("New 5 over 4", popup.Tip);
        Assert.True(popup.CancelVisible);

        tip.TipNewAppUpdate("5", "4", Note("yes"), null);
        Assert.Equal((false, false, true), (popup.ConfirmVisible, popup.CancelVisible, popup.CenterVisible));
        popup.PressCenter();
        Assert.Equal(["yes"], calls);
    }

    [Fact]
    public void The_restart_dialog_has_one_button_that_quits_unless_given_an_action()
    {
        tip.TipForRestartGame("维护中", null);
        var popup = PopupPanel.Singleton!;
        Assert.Equal(("维护中", true), (popup.Tip, popup.CenterVisible));
        popup.PressCenter();
        Assert.True(rig.Engine.Player.App.QuitRequested);
    }

    [Theory]
    [InlineData("english", "chinese+中文 {0};english+English {0} KB", "English 2 KB")]
    [InlineData("thai", "chinese+中文 {0};english+English {0}", "中文 2")]
    [InlineData("thai", "no pairs {0}", "no pairs 2")]
    [InlineData("thai", "english+a;english", "english+a;english")]
    public void The_mandatory_update_dialog_takes_the_text_of_the_current_language(string language, string text, string shown)
    {
        PathUtil.resLanguage = language;
        tip.TipForceResUpdate("ignored", text, 2048, Note("go"));
        var popup = PopupPanel.Singleton!;
        Assert.Equal(shown, popup.Tip);
        Assert.Equal("Notice", popup.Title);
        popup.PressConfirm();
        Assert.Equal(["go"], calls);
    }

    [Fact]
    public void The_language_window_preselects_the_current_language_and_hands_the_choice_on_a_frame_later()
    {
        var entries = JsonNode.Parse("""
            [{"lan":"chinese","desc":"中文","title":"选择语言","select":"确定"},
             {"lan":"english","desc":"English","title":"Language","select":"OK"}]
            """);
        PathUtil.resLanguage = "english";
        string? chosen = null;
        tip.ShowLanguageSelect(entries, lan => chosen = lan);
        var window = LanguagePanel.Singleton!;
        Assert.Equal(["中文", "English"], window.Items);
        Assert.Equal((1, "Language", "OK"), (window.SelectedIndex, window.Title, window.ButtonTitle));

        window.ClickItem(0);
        Assert.Equal(("选择语言", "确定"), (window.Title, window.ButtonTitle));
        window.PressSelect();
        Assert.False(window.Visible);
        Assert.Null(chosen);
        rig.Engine.Step();
        Assert.Equal("chinese", chosen);

        window.ClickItem(5);
        window.PressSelect();
        rig.Engine.Step(2);
        Assert.Equal("chinese", chosen);
    }

    [Fact]
    public void After_disposal_nothing_is_shown_nothing_runs_and_the_game_goes_on()
    {
        tip.TipProgress("VersionConfig", 0, 0, true);
        tip.TipNoNetwork("VersionConfig", Note("yes"), null);
        tip.DisposeView();
        rig.Engine.Step();
        Assert.Null(LoadingPanel.Singleton);
        Assert.Null(PopupPanel.Singleton);
        Assert.Null(LanguagePanel.Singleton);
        Assert.DoesNotContain(rig.Engine.Player.Scenes.ActiveScene.GetRootObjects(), o => o.Name.StartsWith("UpdateUI/"));

        tip.TipProgress("VersionConfig", 0, 0, true);
        tip.TipNewAppUpdate("2", "1", Note("install"), Note("decline"));
        tip.TipNewAppUpdate("2", "1", Note("install only"), null);
        tip.TipWriteFileError("ForceFileList", Note("retry"), Note("give up"));
        tip.TipForceResUpdate("", "x", 1, Note("update"));
        tip.TipForRestartGame("restart", Note("restart"));
        tip.TipWriteFileError("LocalConfig", null, null);
        // An in-game download that loses the network asks with a retry and no cancel: that must not quit.
        tip.TipNoNetwork("ForceFileList", Note("download again"), null);
        tip.TipForRestartGame("maintenance", null);
        rig.Engine.Step();

        Assert.Empty(calls);
        Assert.False(rig.Engine.Player.App.QuitRequested);
        Assert.Null(PopupPanel.Singleton);
        Assert.Equal(8, rig.Log.Of(LogKind.Warning).Count(l => l.Contains("after the start-up screens were disposed", StringComparison.Ordinal)));
    }
}
