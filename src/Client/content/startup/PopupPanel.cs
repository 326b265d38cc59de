using Engine.Scene;
using Engine.UI;

namespace Client.Content.Startup;

/// <summary>
/// The confirm dialog: title, text, and either confirm, cancel and close or one centre button. Hidden
/// until asked; a second request replaces the text and actions of one already shown.
/// </summary>
public sealed class PopupPanel : SingleStartupScreen<PopupPanel>
{
    public const string TemplateName = "UpdateUI/PopupPanel";
    public const string PackageName = "UI_Common";
    public const string ComponentName = "AgainConfirmWindow";
    public const int SortingOrder = 10;

    private Action? yesAction;
    private Action? noAction;
    private UIButton? closeBtn;
    private UIButton? cancelBtn;
    private UIButton? confirmBtn;
    private UIButton? centerYes;
    private UITextField? tipLabel;
    private UITextField? txtTitle;

    public static PopupPanel? Singleton => GetOrCreate(TemplateName);

    /// <summary>The screen exists and is shown; asking does not make it.</summary>
    internal static bool IsShown => Current is { Visible: true };

    protected override string UIPackageName => PackageName;

    protected override string UIComponentName => ComponentName;

    protected override int UISortingOrder => SortingOrder;

    public bool Visible { get; private set; }

    public string Title { get; private set; } = string.Empty;

    public string Tip { get; private set; } = string.Empty;

    public string ConfirmText { get; private set; } = string.Empty;

    public string CancelText { get; private set; } = string.Empty;

    public string CenterText { get; private set; } = string.Empty;

    public bool CloseVisible { get; private set; }

    public bool CancelVisible { get; private set; }

    public bool ConfirmVisible { get; private set; }

    public bool CenterVisible { get; private set; }

    public void ShowTip(string? tip, Action? yesCb, Action? noCb)
    {
        setStandardTexts();
        setVisible(true);
        Tip = tip ?? string.Empty;
        if (tipLabel != null)
            tipLabel.Text = Tip;
        yesAction = yesCb;
        noAction = noCb;
        bool twoWay = noCb != null;
        CloseVisible = twoWay;
        CancelVisible = twoWay;
        ConfirmVisible = twoWay;
        CenterVisible = !twoWay;
        show(closeBtn, CloseVisible);
        show(cancelBtn, CancelVisible);
        show(confirmBtn, ConfirmVisible);
        show(centerYes, CenterVisible);
    }

    /// <summary>Each non-empty text replaces that label.</summary>
    public void SetBtnText(string? title, string? yes, string? centerYes, string? cancel)
    {
        if (!string.IsNullOrEmpty(title))
            Title = title;
        if (!string.IsNullOrEmpty(yes))
            ConfirmText = yes;
        if (!string.IsNullOrEmpty(centerYes))
            CenterText = centerYes;
        if (!string.IsNullOrEmpty(cancel))
            CancelText = cancel;
        showTexts();
    }

    public void PressConfirm() => onYes();

    public void PressCenter() => onYes();

    public void PressCancel() => onNo();

    public void PressClose() => onNo();

    protected override void OnCreate()
    {
        Claim();
        CreateView();
        closeBtn = Child<UIButton>("close");
        cancelBtn = Child<UIButton>("cancelBtn");
        confirmBtn = Child<UIButton>("confirmBtn");
        centerYes = Child<UIButton>("centerYes");
        tipLabel = Child<UITextField>("tipLabel");
        txtTitle = Child<UITextField>("txtTitle");
        closeBtn?.OnClick.Add(onNo);
        cancelBtn?.OnClick.Add(onNo);
        centerYes?.OnClick.Add(onYes);
        confirmBtn?.OnClick.Add(onYes);
        setStandardTexts();
        setVisible(false);
    }

    protected override void OnDestroyed()
    {
        Release();
        ReturnLoaded();
    }

    private static void show(UIElement? element, bool visible)
    {
        if (element != null)
            element.Visible = visible;
    }

    private void setVisible(bool visible)
    {
        Visible = visible;
        show(UI, visible);
    }

    private void setStandardTexts()
    {
        Title = LanguageConfig.titleStr;
        CancelText = LanguageConfig.cancelBtn;
        CenterText = LanguageConfig.centerBtn;
        ConfirmText = LanguageConfig.confirmBtn;
        showTexts();
    }

    private void showTexts()
    {
        if (txtTitle != null)
            txtTitle.Text = Title;
        if (cancelBtn != null)
            cancelBtn.Text = CancelText;
        if (centerYes != null)
            centerYes.Text = CenterText;
        if (confirmBtn != null)
            confirmBtn.Text = ConfirmText;
    }

    private void onYes()
    {
        setVisible(false);
        var action = yesAction;
        StartupTip.Run(action);
    }

    private void onNo()
    {
        setVisible(false);
        var action = noAction;
        StartupTip.Run(action);
    }
}
