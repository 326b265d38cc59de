using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Tests.Core;
using Engine.Render;
using Engine.UI;

namespace Client.Tests.Content.Startup;

/// <summary>The start-up screens with the sample UI packages on a headless UI stage.</summary>
[Collection(ProcessWideState.Name)]
public sealed class StartupScreenTests : IDisposable
{
    private readonly StartupRig rig = new();
    private readonly StartupTip tip = StartupTip.Singleton;
    private readonly List<string> returned = new();
    private readonly Texture background = new(64, 32, null, "ui_loadingbg_01");

    public StartupScreenTests()
    {
        string bundles = Path.Combine(StartupRig.SampleContent(), "bundles");
        foreach (var name in new[] { "ui_loading", "ui_common" })
            rig.WriteBuiltIn(name, File.ReadAllText(Path.Combine(bundles, name, name + ".json")));
        StartupScreenAssets.LoadObjSync = name => name == "ui_loadingbg_01" ? background : StartupScreenAssets.FromBuiltInText(name);
        StartupScreenAssets.ReturnObj = returned.Add;
        rig.WriteBuiltIn(LanguageConfig.AssetName, File.ReadAllText(Path.Combine(StartupRig.SampleContent(), "text", "language.json")));
        rig.Engine.Player.Prefs.SetString(LanguageConfig.LanguageSetKey, "chinese");
        LanguageConfig.LoadLanguage();
    }

    public void Dispose() => rig.Dispose();

    private static T Child<T>(StartupScreen screen, string name) where T : UIElement => (T)screen.UI!.GetChild(name)!;

    [Fact]
    public void The_loading_screen_shows_progress_text_bar_and_marker_over_its_background()
    {
        tip.TipProgress("VersionConfig", 0, 0, true);
        var panel = LoadingPanel.Singleton!;
        Assert.Contains(panel.UI!, UIStage.Instance.Root.Children);
        Assert.Equal(LoadingPanel.SortingOrder, panel.UI!.SortingOrder);
        Assert.Equal("正在检查更新...", Child<UITextField>(panel, "tip").Text);
        Assert.False(Child<UIImage>(panel, "loadingBar").Visible);
        Assert.False(Child<UIElement>(panel, "copyRight").Visible);

        tip.TipProgress("ForceFileList", 0.25f, 4096, false);
        Assert.Equal("正在更新资源 1KB/4KB", Child<UITextField>(panel, "tip").Text);
        var bar = Child<UIImage>(panel, "loadingBar");
        Assert.True(bar.Visible && Child<UIImage>(panel, "bgBar").Visible);
        Assert.Equal(0.25f, bar.FillAmount);
        Assert.Equal(240 + 800 * 0.25f - 24 * 0.5f, Child<UIElement>(panel, "ani").X);

        Assert.Null(panel.Background);
        rig.Engine.Step();
        var picture = panel.Background!;
        Assert.Same(picture, panel.UI!.GetChildAt(0));
        var root = UIStage.Instance.Root;
        Assert.Equal(Math.Max(root.Width / 64, root.Height / 32), picture.ScaleX);
        Assert.Equal((root.Width / 2, root.Height / 2), (picture.X, picture.Y));
    }

    [Fact]
    public void The_dialog_shows_its_buttons_and_runs_the_pressed_one()
    {
        var calls = new List<string>();
        tip.TipNoNetwork("VersionConfig", () => calls.Add("retry"), () => calls.Add("quit"));
        var popup = PopupPanel.Singleton!;
        Assert.True(popup.UI!.Visible);
        Assert.Equal(("提示", "网络连接失败，请检查网络后重试"), (Child<UITextField>(popup, "txtTitle").Text, Child<UITextField>(popup, "tipLabel").Text));
        Assert.Equal(("确定", "退出"), (Child<UIButton>(popup, "confirmBtn").Text, Child<UIButton>(popup, "cancelBtn").Text));
        Assert.False(Child<UIButton>(popup, "centerYes").Visible);

        Child<UIButton>(popup, "confirmBtn").OnClick.Call();
        Assert.False(popup.UI.Visible);
        tip.TipNoNetwork("VersionConfig", () => calls.Add("retry"), () => calls.Add("quit"));
        Child<UIButton>(popup, "close").OnClick.Call();
        Assert.Equal(["retry", "quit"], calls);

        tip.TipForRestartGame("服务器维护中", () => calls.Add("restart"));
        Assert.True(Child<UIButton>(popup, "centerYes").Visible);
        Assert.False(Child<UIButton>(popup, "cancelBtn").Visible);
        Child<UIButton>(popup, "centerYes").OnClick.Call();
        Assert.Equal("restart", calls[^1]);
        Assert.False(popup.UI.Visible);
    }

    [Fact]
    public void The_language_window_lists_the_offer_and_hands_on_the_clicked_choice()
    {
        var offer = JsonNode.Parse("""
            [{"lan":"chinese","desc":"简体中文","title":"选择语言","select":"确定"},
             {"lan":"english","desc":"English","title":"Choose a language","select":"OK"}]
            """);
        PathUtil.resLanguage = "chinese";
        string? chosen = null;
        tip.ShowLanguageSelect(offer, lan => chosen = lan);
        var window = LanguagePanel.Singleton!;
        var list = Child<UIList>(window, "list");
        Assert.Equal(["简体中文", "English"], list.Children.Select(c => c.Text));
        Assert.Equal("选择语言", Child<UITextField>(window, "txtTitle").Text);

        list.OnClickItem.Call(list.GetChildAt(1));
        Assert.Equal(("Choose a language", "OK"), (Child<UITextField>(window, "txtTitle").Text, Child<UIButton>(window, "selectBtn").Text));
        Child<UIButton>(window, "selectBtn").OnClick.Call();
        Assert.False(window.UI!.Visible);
        rig.Engine.Step();
        Assert.Equal("english", chosen);
    }

    [Fact]
    public void Disposal_takes_every_screen_off_the_stage_and_returns_what_they_loaded()
    {
        tip.TipProgress("VersionConfig", 0, 0, true);
        tip.TipNoNetwork("VersionConfig", () => { }, null);
        tip.ShowLanguageSelect(JsonNode.Parse("[]"), _ => { });
        rig.Engine.Step();
        Assert.Equal(3, UIStage.Instance.Root.Children.Count(c => !c.IsDisposed && c.PackageItem != null));

        tip.DisposeView();
        rig.Engine.Step();
        Assert.DoesNotContain(UIStage.Instance.Root.Children, c => c.PackageItem != null && !c.IsDisposed);
        Assert.Contains("ui_loading", returned);
        Assert.Contains("ui_common", returned);
        Assert.Contains("ui_loadingbg_01", returned);

        tip.TipProgress("ForceFileList", 1, 10, false);
        Assert.Null(LoadingPanel.Singleton);
    }

    [Fact]
    public void A_loading_screen_disposed_before_it_asked_for_its_picture_returns_no_picture()
    {
        tip.TipProgress("VersionConfig", 0, 0, true);
        tip.DisposeView();
        rig.Engine.Step();
        Assert.Contains("ui_loading", returned);
        Assert.DoesNotContain("ui_loadingbg_01", returned);
    }
}
