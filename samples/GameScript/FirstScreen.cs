using Client.Content.Resources;
using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace GameScript;

/// <summary>
/// The first screen: the "Main" component of the UI package in the "ui_first" bundle, full screen on the
/// UI stage, with a button that logs and a star moved every frame by a script behaviour.
/// </summary>
public static class FirstScreen
{
    public const string BundleName = "ui_first";
    public const string PackageName = "First";
    public const string ComponentName = "Main";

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

        var start = view.GetChild<UIButton>("startBtn");
        if (start != null)
            start.OnClick.Add(OnStartClicked);

        // A script behaviour: added like any component, driven by the engine every frame.
        var sway = owner.AddComponent<Sway>();
        sway.Target = view.GetChild("star");
        return view;
    }

    private static void OnStartClicked()
    {
        Debuger.Log("开始游戏", "start button clicked");
    }
}
