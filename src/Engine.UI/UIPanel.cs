using Engine.Runtime;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The scene-side handle of a UI: a component that makes a package component, puts it on the stage with a
/// sorting order and disposes it when the component is destroyed. Set the package and component names, then
/// call <see cref="CreateUI"/> (or let the start call do it).
/// </summary>
public sealed class UIPanel : Behaviour
{
    private int sortingOrder;

    public string PackageName { get; set; } = "";

    public string ComponentName { get; set; } = "";

    public UIFitScreen FitScreen { get; set; }

    /// <summary>The UI, once made; null when the package or component is unknown.</summary>
    public UIComponent? UI { get; private set; }

    public int SortingOrder
    {
        get => sortingOrder;
        set => SetSortingOrder(value, apply: true);
    }

    /// <summary>Makes the UI if not yet made and adds it to the stage.</summary>
    public void CreateUI()
    {
        if (UI is not null) return;
        var made = UIPackage.CreateObject(PackageName, ComponentName);
        if (made is not UIComponent component)
        {
            made?.Dispose();
            Log.Error($"UI panel {SceneObject.Name}: {PackageName}/{ComponentName} is not a component");
            return;
        }

        UI = component;
        component.SortingOrder = sortingOrder;
        var stage = UIStage.Instance;
        stage.Root.AddChild(component);
        ApplyFit(stage);
        stage.OnStageResized.Add(StageResized);
    }

    public void SetSortingOrder(int value, bool apply)
    {
        sortingOrder = value;
        if (apply && UI is not null) UI.SortingOrder = value;
    }

    protected override void OnStart() => CreateUI();

    protected override void OnEnabled()
    {
        if (UI is not null) UI.Visible = true;
    }

    protected override void OnDisabled()
    {
        if (UI is not null) UI.Visible = false;
    }

    protected override void OnDestroyed()
    {
        UIStage.Instance.OnStageResized.Remove(StageResized);
        UI?.Dispose();
        UI = null;
    }

    private void StageResized() => ApplyFit(UIStage.Instance);

    private void ApplyFit(UIStage stage)
    {
        if (UI is null) return;
        switch (FitScreen)
        {
            case UIFitScreen.FitSize:
                UI.SetPosition(0, 0);
                UI.SetSize(stage.Width, stage.Height);
                break;
            case UIFitScreen.FitWidthAndSetMiddle:
                UI.SetSize(stage.Width, UI.Height);
                UI.SetPosition(0, MathF.Round((stage.Height - UI.Height) / 2));
                break;
            case UIFitScreen.FitHeightAndSetCenter:
                UI.SetSize(UI.Width, stage.Height);
                UI.SetPosition(MathF.Round((stage.Width - UI.Width) / 2), 0);
                break;
        }
    }
}
