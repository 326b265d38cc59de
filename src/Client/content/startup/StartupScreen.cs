using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Content.Startup;

/// <summary>
/// What the three start-up screens share: at creation their UI package is registered with a loader that
/// records every resource it hands out, a UI panel puts the screen's component on the stage, and at
/// destruction every recorded resource goes back. Without the package the screen still keeps its state.
/// </summary>
public abstract class StartupScreen : Behaviour
{
    private readonly List<string> loadedNames = new();

    /// <summary>The screen's UI, or null when its package could not be loaded.</summary>
    public UIComponent? UI { get; private set; }

    /// <summary>Resource names the screen's package loaded (lower case).</summary>
    public IReadOnlyList<string> LoadedNames => loadedNames;

    protected abstract string UIPackageName { get; }

    protected abstract string UIComponentName { get; }

    protected abstract int UISortingOrder { get; }

    protected void CreateView()
    {
        if (!registerPackage())
            return;
        var panel = SceneObject.AddComponent<UIPanel>();
        panel.PackageName = UIPackageName;
        panel.ComponentName = UIComponentName;
        panel.FitScreen = UIFitScreen.FitSize;
        panel.CreateUI();
        panel.SortingOrder = UISortingOrder;
        UI = panel.UI;
    }

    protected T? Child<T>(string name) where T : UIElement => UI?.GetChild(name) as T;

    protected void ReturnLoaded()
    {
        foreach (var name in loadedNames)
            StartupScreenAssets.ReturnObj(name);
        loadedNames.Clear();
    }

    private bool registerPackage()
    {
        if (UIPackage.GetByName(UIPackageName) != null)
            return true;
        UIResourceLoader loader = (name, extension, type) =>
        {
            string lower = name.ToLowerInvariant();
            loadedNames.Add(lower);
            return StartupScreenAssets.LoadObjSync(lower);
        };
        try
        {
            UIPackage.AddPackage(UIPackageName, loader);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("start-up screen " + GetType().Name + ": UI package " + UIPackageName + " not available: " + e.Message);
            return false;
        }
    }
}
