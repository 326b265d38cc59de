using Client.Content.Resources;
using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace GameScript;

/// <summary>
/// The first screen: the "Main" component of the UI package in the "ui_first" bundle, full screen on the
/// UI stage, with a star moved every frame by a script behaviour and a start button that opens the demo scene.
/// </summary>
public static class FirstScreen
{
    public const string BundleName = "ui_first";
    public const string PackageName = "First";
    public const string ComponentName = "Main";

    private static UIComponent? shown;
    private static Sway? sway;

    public static UIComponent? Show(SceneObject owner)
    {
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

        // A script behaviour: added like any component, driven by the engine every frame.
        sway = owner.AddComponent<Sway>();
        sway.Target = view.GetChild("star");
        return view;
    }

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

    private static void OnStartClicked()
    {
        Debuger.Log("开始游戏", "start button clicked");
        StartGame();
    }
}
