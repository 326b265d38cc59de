namespace Engine.UI;

/// <summary>
/// A component shown above the rest of the stage. Show puts it on top of the other windows; a modal window
/// dims and blocks everything under it. Its content is <see cref="ContentPane"/>; a child of the content named
/// "closeButton" hides the window when clicked. Subclasses hook <see cref="OnShown"/> and <see cref="OnHide"/>.
/// </summary>
public class UIWindow : UIComponent
{
    private UIComponent? contentPane;

    public UIComponent? ContentPane
    {
        get => contentPane;
        set
        {
            if (contentPane == value) return;
            contentPane?.RemoveFromParent();
            contentPane = value;
            if (value is null) return;
            SetSize(value.Width, value.Height);
            AddChild(value);
            if (value.GetChild("closeButton") is { } close) close.OnClick.Add(Hide);
        }
    }

    public bool Modal { get; set; }

    public bool IsShowing => UIStage.Instance.Windows.Contains(this);

    public void Show()
    {
        UIStage.Instance.ShowWindow(this);
        OnShown();
    }

    public void Hide()
    {
        if (!IsShowing) return;
        OnHide();
        UIStage.Instance.HideWindow(this);
    }

    public void BringToFront() => UIStage.Instance.BringToFront(this);

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHide()
    {
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        if (IsShowing) UIStage.Instance.HideWindow(this);
        base.Dispose();
    }
}
