using Client.Content.Resources;
using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace GameScript;

/// <summary>
/// The first screen: the "Main" component of the UI package in the "ui_first" bundle, full screen on the
/// UI stage. A star moved every frame by a script behaviour, a start button that opens the demo scene, a
/// language button, and one line for each service the client serves the script: the recommended server, the
/// login, the login history, the newest notice, the server clock, a table row, a script text and, in a
/// corner, the background download. Every text is in the player's language.
/// </summary>
public static class FirstScreen
{
    public const string BundleName = "ui_first";
    public const string PackageName = "First";
    public const string ComponentName = "Main";

    private static SceneObject? owner;
    private static UIComponent? shown;
    private static Sway? sway;
    private static bool listening;

    public static UIComponent? Show(SceneObject sceneObject)
    {
        owner = sceneObject;
        var bundle = BibManager.Singleton.LoadAssetBundle(BundleName);
        if (bundle == null)
        {
            Debuger.Err("first screen: bundle not found", BundleName);
            return null;
        }

        UIPackage.AddPackage(bundle);
        var view = UIPackage.CreateObject(PackageName, ComponentName) as UIComponent;
        if (view == null)
        {
            Debuger.Err("first screen: component not found", PackageName, ComponentName);
            return null;
        }

        view.MakeFullScreen();
        UIStage.Instance.Root.AddChild(view);
        shown = view;

        var start = view.GetChild<UIButton>("startBtn");
        if (start != null)
            start.OnClick.Add(OnStartClicked);
        var language = view.GetChild<UIButton>("languageBtn");
        if (language != null)
            language.OnClick.Add(LanguageMenu.Show);
        if (!listening)
        {
            GED.ED.addListener(ScriptEvents.TextsChanged, OnTextsChanged);
            listening = true;
        }

        // A script behaviour: added like any component, driven by the engine every frame.
        sway = sceneObject.AddComponent<Sway>();
        sway.Target = view.GetChild("star");
        BackgroundUpdate.Invalidate();
        Refresh();
        Debuger.Log("first screen shown", ScriptTexts.Language);
        return view;
    }

    public static bool IsShown => shown != null;

    /// <summary>Shows every line again from what the services hold now.</summary>
    public static void Refresh()
    {
        if (shown == null)
            return;
        Set("title", ScriptTexts.Get("title"));
        Set("hint", ScriptTexts.Get("hint"));
        Set("startBtn", ScriptTexts.Get("start"));
        Set("languageBtn", ScriptTexts.Get("language"));
        var server = ServerInfo.Recommended();
        Set("serverText", ScriptTexts.Format("server", server == null ? ScriptTexts.Get("none") : server.name));
        Set("loginText", GameLogin.Describe());
        Set("historyText", LoginHistory.Describe());
        string? notice = ServerInfo.NewestNotice();
        Set("noticeText", notice == null ? "" : ScriptTexts.Format("notice", notice));
        Set("clockText", ServerClock.Text);
        string? row = ContentReadout.TableRow();
        Set("tableText", row == null ? "" : ScriptTexts.Format("table", row));
        string? script = ContentReadout.ScriptText();
        Set("scriptText", script == null ? "" : ScriptTexts.Format("script", script));
        Set("backgroundText", BackgroundUpdate.Describe());
    }

    public static void ShowClock(string text) => Set("clockText", text);

    public static void ShowBackground(string text) => Set("backgroundText", text);

    /// <summary>Leaves the first screen for the demo scene, which opens with its own circle wipe.</summary>
    public static void StartGame()
    {
        if (shown == null)
            return;
        EngineObject.Destroy(sway);
        shown.RemoveFromParent();
        shown.Dispose();
        shown = null;
        sway = null;
        DemoScene.Show();
    }

    /// <summary>Back from the demo scene.</summary>
    public static void ShowAgain()
    {
        if (owner != null && shown == null)
            Show(owner);
    }

    private static void Set(string name, string text)
    {
        if (shown == null)
            return;
        var element = shown.GetChild(name);
        if (element != null && element.Text != text)
            element.Text = text;
    }

    private static void OnTextsChanged(GameEvent evt)
    {
        BackgroundUpdate.Invalidate();
        Refresh();
        Debuger.Log("first screen texts", evt.Data);
    }

    private static void OnStartClicked()
    {
        Debuger.Log("开始游戏", "start button clicked");
        StartGame();
    }
}
