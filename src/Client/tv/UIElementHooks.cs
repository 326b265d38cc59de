using Engine.Maths;
using Engine.UI;
using QuorvSDK;

namespace Client.Tv;

/// <summary>
/// The TV build's hooks into the UI toolkit: every element made from now on reports entering and leaving the
/// stage to the clickable registry, and the stage camera keeps the registry's stage size current. Installed
/// only for the TV channel; other builds keep the toolkit untouched.
/// </summary>
public static class UIElementHooks
{
    public static bool Installed { get; private set; }

    /// <summary>Installs the hooks when <paramref name="channelName"/> is the TV channel; true when they are (now or already) installed.</summary>
    public static bool Install(string? channelName)
    {
        if (!TvChannel.IsTv(channelName)) return Installed;
        if (Installed) return true;
        UIElement.Created += HookElement;
        StageCamera.Started += OnStageCameraStarted;
        StageCamera.ScreenSizeChanged += OnStageScreenSizeChanged;
        Installed = true;
        if (StageCamera.Main is { HasStarted: true, IsDestroyed: false } started) OnStageCameraStarted(started);
        return true;
    }

    public static void Uninstall()
    {
        if (!Installed) return;
        UIElement.Created -= HookElement;
        StageCamera.Started -= OnStageCameraStarted;
        StageCamera.ScreenSizeChanged -= OnStageScreenSizeChanged;
        Installed = false;
    }

    /// <summary>The element entered the stage.</summary>
    public static void ___addChange(UIElement element)
    {
        if (!IsTracked(element)) return;
        ClickableElementData.AddElement(element);
        if (element.Parent is UIList list) element.scrollParent = list;
    }

    /// <summary>The element left the stage.</summary>
    public static void ___RemoveChange(UIElement element)
    {
        if (IsTracked(element)) ClickableElementData.RemoveElement(element);
    }

    private static void HookElement(UIElement element)
    {
        element.OnAddedToStage.Add(() => ___addChange(element));
        element.OnRemovedFromStage.Add(() => ___RemoveChange(element));
    }

    // Text inputs, components (buttons, combo boxes, lists, composites), loaders and graphs; plain text and images are not.
    private static bool IsTracked(UIElement element) => element is UITextInput or UIComponent or UILoader or UIGraph;

    private static void OnStageCameraStarted(StageCamera camera)
    {
        ClickableElementData.MianCamera = camera.Camera;
        RefreshStageSize();
    }

    private static void OnStageScreenSizeChanged(StageCamera camera)
    {
        if (camera.HasStarted) RefreshStageSize();
    }

    private static void RefreshStageSize()
    {
        var stage = UIStage.Instance;
        ClickableElementData.ScreenlocalScale = new Vector3(stage.Width, stage.Height, 0);
    }
}
