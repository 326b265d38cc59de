/*
 * Boots the client inside the test process through StartupBootRig and plays the sample script as a
 * player would, by clicks and frames. Most tests call BootInto first, which returns once the first
 * screen is on the stage; the screen, text and click helpers rely on that. Pump then runs the game
 * until a condition holds, and the assertions compare shown texts, requests counted by the local
 * servers, saved preferences and asset reference counts. The language window test boots by hand,
 * because it needs the window that BootInto avoids.
 */
using Client.Content;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Engine.Maths;
using Engine.Scene;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>
/// What the sample script does with what the client serves it, booted as the README runs it: the server list,
/// notice, login over TCP, server clock, login history, table row and script text on the first screen, the
/// background download in a corner, the in-game language switch, and the demo scene's bundled prop.
/// </summary>
public sealed class ScriptServicesTests : IDisposable
{
    private const double Frame = 1 / 60.0;
    private readonly StartupBootRig rig = new();

    /// <summary>
    /// The scene objects are destroyed while the player still exists; the rig goes last.
    /// </summary>
    public void Dispose()
    {
        SceneTeardown.DestroyAll(rig.Player);
        rig.Dispose();
    }

    [Fact]
    public void The_first_screen_shows_the_recommended_server_the_login_its_history_the_notice_the_clock_and_the_read_content()
    {
        BootInto("chinese");

        // The history and the clock are filled in after the screen appears, so the test waits for
        // both before it reads any text.
        rig.Pump(() => Text("historyText").Length > 0 && Text("clockText").Length > 0);

        Assert.Equal("推荐服务器：一区 晨曦", Text("serverText"));
        Assert.Equal("登录成功，玩家编号 10001", Text("loginText"));
        Assert.Equal("登录记录：★二区 暮光（12 级 勇者）", Text("historyText"));
        Assert.Equal("公告：新年活动已开启", Text("noticeText"));
        // The time moves on during the test, so its format is checked here; its value is compared
        // in the clock test.
        Assert.Matches(@"^服务器时间 \d\d:\d\d:\d\d$", Text("clockText"));
        Assert.Equal("配置表 item：3 金剑", Text("tableText"));
        Assert.Equal("脚本文本：print(\"main, updated\")", Text("scriptText"));
        Assert.Equal("欢迎来到游戏世界", Text("title"));

        Assert.Equal(["player"], rig.Game.Logins);
        Assert.Contains(rig.GameLog, l => l.StartsWith("login \"player\"", StringComparison.Ordinal));
        Assert.Equal(1, rig.Game.Received.Count(p => p.MsgId == LocalServers.Game.SampleGameMsgIds.TimeSync));
        Assert.Equal(1, rig.RequestsTo("/login/player/history.json"));
        // Served on the first try, so nothing is fetched again every 3 s.
        Assert.Equal(1, rig.RequestsTo("/servers/a99/list.json"));
        Assert.Equal(1, rig.RequestsTo("/notice/a99/notice.json"));
        // The login chose the server, so the next start recommends it again.
        Assert.Equal(1, rig.Player.Prefs.GetInt(ServerList.Last_Server_Key, 0));
    }

    [Fact]
    public void The_clock_follows_the_server_time_once_a_second()
    {
        BootInto("chinese");
        rig.Pump(() => Text("clockText").Length > 0);
        string first = Text("clockText");

        rig.Pump(() => Text("clockText") != first, limitSeconds: 5);

        // The last eight characters are the HH:MM:SS part, whatever label stands before them.
        var shown = TimeSpan.Parse(Text("clockText")[^8..], System.Globalization.CultureInfo.InvariantCulture);
        // The expected server clock runs seven hours ahead of UTC; the date is dropped because the
        // screen shows a time of day.
        var server = (DateTime.UtcNow + TimeSpan.FromHours(7)).TimeOfDay;
        double apart = Math.Abs((server - shown).TotalSeconds);
        // Takes the shorter way round the day: 23:59:59 against 00:00:01 is 86398 s apart
        // directly, but 86400 - 86398 = 2 s in truth.
        Assert.InRange(Math.Min(apart, 86400 - apart), 0, 3); // around midnight the two may sit on either side
    }

    [Fact]
    public void The_background_update_fetches_each_background_file_of_the_language_once_and_shows_its_progress_in_the_corner()
    {
        BootInto("chinese");

        rig.Pump(() => Text("backgroundText") == "后台下载完成", limitSeconds: 30);

        Assert.Equal(1, rig.RequestsTo("/back/a99/release/list.json"));
        // The path stops at the dot after the name, which leaves the rest of the served file name
        // open.
        foreach (var file in new[] { "icon_hero", "scene_far", "voice_intro" })
            Assert.Equal(1, rig.RequestsTo("/back/a99/release/files/" + file + "."));
        Assert.Equal(0, rig.RequestsTo("/back/a99/release/files/english/"));
        Assert.True(BackFileList.Singleton.isAllLoaded());
    }

    [Fact]
    public void The_language_button_downloads_the_chosen_languages_files_once_and_switches_the_texts()
    {
        BootInto("chinese");
        // Waits for the background file list before switching, since the test also counts a
        // background file fetched for English.
        rig.Pump(() => BackFileList.Singleton.IsFileListLoaded());

        Click(Screen().GetChild("languageBtn")!);
        var menu = Menu();
        Assert.NotNull(menu);
        Assert.Equal("选择语言", menu.GetChild("title")!.Text);
        Assert.Equal("● 简体中文", menu.GetChild("lan_chinese")!.Text);
        Assert.Equal("English", menu.GetChild("lan_english")!.Text);
        // The menu covers the screen: the start button under it takes no click.
        Click(Screen().GetChild("startBtn")!);
        Assert.NotNull(Menu());
        // Had the click reached the start button, the demo scene would have replaced the first
        // screen.
        Assert.NotNull(rig.FirstScreen);
        Click(menu.GetChild("closeBtn")!);
        Assert.Null(Menu());
        Click(Screen().GetChild("languageBtn")!);
        menu = Menu()!;

        Click(menu.GetChild("lan_english")!);
        // The English title marks the end of the switch; the downloads and the saved language are
        // checked after it.
        rig.Pump(() => Text("title") == "Welcome to the game world");

        Assert.Null(Menu());
        Assert.Equal("english", PathUtil.resLanguage);
        Assert.Equal("english", rig.Player.Prefs.GetString(LanguageConfig.LanguageSetKey));
        Assert.Equal(1, rig.RequestsTo("/force/a99/release/files/2/english/ui_login."));
        Assert.Equal(1, rig.RequestsTo("/back/a99/release/files/english/voice_intro."));
        Assert.Equal("Start game", Screen().GetChild("startBtn")!.Text);
        Assert.Equal("Notice: The new year event has begun", Text("noticeText"));
        Assert.StartsWith("Recommended server: ", Text("serverText"), StringComparison.Ordinal);
    }

    [Fact]
    public void English_chosen_in_the_language_window_reaches_the_first_screen_and_the_window_marks_the_choice()
    {
        // No language is chosen beforehand, so this run stops at the language window instead of
        // entering the script.
        rig.Boot();
        rig.Run();
        var window = LanguagePanel.Singleton!;
        var list = window.UI!.GetChild<UIList>("list")!;
        var marked = new Color(0x7F / 255f, 0xA8 / 255f, 1f);
        var plain = new Color(0xDD / 255f, 0xDD / 255f, 0xDD / 255f);
        // The entry of the device's language is marked from the start.
        Assert.True(Item(list, window.SelectedIndex).Selected);
        Assert.Equal(marked, Item(list, window.SelectedIndex).BackgroundColor);

        // With two entries, 1 - index is the other one. The order matters: the loop ends on entry
        // 1, English, which is what the select button then confirms.
        foreach (int index in new[] { 0, 1 })
        {
            window.ClickItem(index);
            Assert.True(Item(list, index).Selected);
            Assert.Equal(marked, Item(list, index).BackgroundColor);
            Assert.False(Item(list, 1 - index).Selected);
            Assert.Equal(plain, Item(list, 1 - index).BackgroundColor);
        }

        window.PressSelect();
        // The second run carries the start on from the confirmed choice into the script.
        rig.Run();
        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        rig.Pump(() => Screen() != null);
        Assert.Equal("Welcome to the game world", Text("title"));
        Assert.Equal("The script is running", Text("hint"));
    }

    [Fact]
    public void The_demo_scene_places_a_bundled_prop_moved_in_fixed_point_and_back_returns_it_with_the_counts_restored()
    {
        BootInto("chinese");
        // Taken before the scene opens, as the baseline that the counts must return to after the
        // back button.
        var before = RefCounts();

        Click(Screen().GetChild("startBtn")!);
        rig.Pump(() => Find("demo_prop") != null);

        var prop = Find("demo_prop")!;
        var loaded = RefCounts();
        // The texture is an asset of its own, so opening the scene must raise its count as well as
        // the prop's.
        Assert.True(loaded.Prop > before.Prop && loaded.Texture > before.Texture, $"{before} -> {loaded}");
        Assert.NotNull(prop.GetComponent<Engine.Render.MeshVisual>()!.Material!.GetTexture("_MainTex"));
        float x0 = prop.Transform.Position.X;
        Step(10);
        float x1 = prop.Transform.Position.X;
        Assert.NotEqual(x0, x1);
        // Ten frames of 1/60 s at 1.5 a second make 0.25; the margin on both sides absorbs
        // fixed-point rounding and a frame more or less.
        Assert.InRange(x1 - x0, 0.2f, 0.3f); // 1.5 a second for a sixth of a second

        var back = UIStage.For(rig.Player).Root.GetChild("backBtn");
        Assert.NotNull(back);
        Assert.Equal("返回", back.Text);
        Click(back);

        // Nothing is pumped after the click, so the scene must be gone within the two frames that
        // Click steps.
        Assert.Null(Find("Demo Scene"));
        Assert.Null(UIStage.For(rig.Player).Root.GetChild("backBtn"));
        Assert.NotNull(Screen());
        Assert.Equal(before, RefCounts());
    }

    /// <summary>
    /// The language is stored before the boot so that no language window holds up the run. If the
    /// script is not entered, the rig's errors become the failure message.
    /// </summary>
    private void BootInto(string language)
    {
        rig.ChooseLanguage(language);
        rig.Boot();
        rig.Run();
        Assert.True(rig.Entered, string.Join("\n", rig.Errors));
        rig.Pump(() => Screen() != null);
    }

    /// <summary>
    /// Null until the script has shown its screen, despite the return type; BootInto polls for
    /// that, and other callers come after it.
    /// </summary>
    private UIComponent Screen() => rig.FirstScreen!;

    /// <summary>
    /// Null while the menu is closed. Two open menus would make SingleOrDefault throw, so a doubled
    /// menu fails the test.
    /// </summary>
    private UIComponent? Menu() =>
        UIStage.For(rig.Player).Root.Children.OfType<UIComponent>().SingleOrDefault(c => c.PackageItem?.Name == "LanguageMenu");

    /// <summary>
    /// A missing child or a null text reads as empty, which lets Pump conditions poll a text before
    /// it is filled. The screen itself must already be there.
    /// </summary>
    private string Text(string name) => Screen().GetChild(name)?.Text ?? "";

    private static UIButton Item(UIList list, int index) => (UIButton)list.GetChildAt(index);

    /// <summary>
    /// An asset that is not loaded counts as 0, so the tuples can be compared whether or not the
    /// prop was ever loaded.
    /// </summary>
    private (int Prop, int Texture) RefCounts()
    {
        var assets = ResManager.Singleton.LoadedAssets;
        return (assets.TryGetValue("demo_prop", out var p) ? p.refNum : 0, assets.TryGetValue("demo_prop_tex", out var t) ? t.refNum : 0);
    }

    /// <summary>A click at the element's middle; the engine's pointer counts from the bottom of the screen.</summary>
    private void Click(UIElement element)
    {
        var at = element.LocalToGlobal(new Vector2(element.Width / 2, element.Height / 2));
        rig.Player.Input.SetPointerPosition(UIStage.For(rig.Player).StageToScreen(at));
        // Press and release fall in separate frames; set within one step, the press would be
        // overwritten before the game could see it.
        rig.Player.Input.SetMouseButton(0, true);
        rig.Player.Step(Frame);
        rig.Player.Input.SetMouseButton(0, false);
        rig.Player.Step(Frame);
    }

    /// <summary>
    /// Advances an exact number of frames, for checks that depend on elapsed time; Pump stops at a
    /// condition instead.
    /// </summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            rig.Player.Step(Frame);
    }

    /// <summary>
    /// Searches the roots of the loaded scenes and all their descendants, inactive ones included,
    /// so null means the object is gone and not merely hidden. The first match wins when names
    /// repeat.
    /// </summary>
    private SceneObject? Find(string name) =>
        rig.Player.Scenes.LoadedScenes.SelectMany(s => s.GetRootObjects()).SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true))
            .Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name);
}
