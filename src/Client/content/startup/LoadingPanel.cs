using System.Collections;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Client.Content.Startup;

/// <summary>
/// The loading screen: a progress bar with a moving marker and one line of text over a background
/// picture. It holds what the screen shows; the UI layer draws it. Created on first request, disposed
/// for good at the start-up end.
/// </summary>
public sealed class LoadingPanel : SingleStartupScreen<LoadingPanel>
{
    public const string TemplateName = "UpdateUI/LoadingPanel";
    public const string PackageName = "UI_Loading";
    public const string ComponentName = "LoadingWindow";
    public const int SortingOrder = 1;

    private UIImage? bgBar;
    private UIImage? loadingBar;
    private UITextField? tip;
    private UIElement? ani;

    /// <summary>The screen, made on first use; none once disposed.</summary>
    public static LoadingPanel? Singleton => GetOrCreate(TemplateName);

    /// <summary>The background picture, once the background task placed it.</summary>
    public UIImage? Background { get; private set; }

    protected override string UIPackageName => PackageName;

    protected override string UIComponentName => ComponentName;

    protected override int UISortingOrder => SortingOrder;

    public string bgUrl { get; set; } = "ui_loadingbg_01";

    public string eftUrl { get; set; } = string.Empty;

    private bool backgroundAsked;

    public string Tip { get; private set; } = string.Empty;

    /// <summary>Bar background, bar and marker are shown.</summary>
    public bool ProgressVisible { get; private set; }

    public float FillAmount { get; private set; }

    /// <summary>Where the marker sits; follows the bar's fill.</summary>
    public float MarkerX { get; private set; }

    /// <summary>Geometry of the bar and marker as the screen's layout gives them.</summary>
    public float MarkerStartX { get; set; }

    public float BarWidth { get; set; } = 1;

    public float MarkerWidth { get; set; }

    public float MarkerPivotX { get; set; }

    public void SetProgress(float progress)
    {
        bool visible = progress >= 0;
        ProgressVisible = visible;
        FillAmount = progress;
        MarkerX = MarkerStartX + BarWidth * progress - MarkerWidth * MarkerPivotX;
        if (bgBar != null)
            bgBar.Visible = visible;
        if (loadingBar != null)
        {
            loadingBar.Visible = visible;
            loadingBar.FillAmount = Math.Max(0, progress);
        }
        if (ani != null)
        {
            ani.Visible = visible;
            ani.X = MarkerX;
        }
    }

    public void ShowTip(string? text)
    {
        Tip = text ?? string.Empty;
        if (tip != null)
            tip.Text = Tip;
    }

    protected override void OnCreate()
    {
        Claim();
        CreateView();
        bgBar = Child<UIImage>("bgBar");
        loadingBar = Child<UIImage>("loadingBar");
        tip = Child<UITextField>("tip");
        ani = Child<UIElement>("ani");
        if (Child<UIElement>("copyRight") is { } copyRight)
            copyRight.Visible = false;
        if (loadingBar != null)
        {
            loadingBar.FillMethod = UIFillMethod.Horizontal;
            BarWidth = loadingBar.Width;
        }
        if (ani != null)
        {
            MarkerStartX = ani.X;
            MarkerWidth = ani.Width;
            MarkerPivotX = ani.Pivot.X;
        }
        ShowTip(string.Empty);
        StartTask(placeBackground());
        SetProgress(-1);
    }

    protected override void OnDestroyed()
    {
        Release();
        ReturnLoaded();
        // The picture is asked for a frame after creation; a screen gone before that holds no reference to it.
        if (backgroundAsked)
            StartupScreenAssets.ReturnObj(bgUrl);
        if (eftUrl.Length > 0)
            StartupScreenAssets.ReturnObj(eftUrl);
    }

    /// <summary>A frame after creation, the picture is put behind everything, covering the screen.</summary>
    private IEnumerator placeBackground()
    {
        yield return null;
        if (UI == null)
            yield break;
        backgroundAsked = true;
        if (StartupScreenAssets.LoadObjSync(bgUrl) is not Texture texture || texture.Width == 0 || texture.Height == 0)
            yield break;
        var root = UIStage.Instance.Root;
        var image = new UIImage { Texture = texture };
        image.SetSize(texture.Width, texture.Height);
        float scale = Math.Max(root.Width / texture.Width, root.Height / texture.Height);
        image.Scale = new Engine.Maths.Vector2(scale, scale);
        image.SetPivot(0.5f, 0.5f, asAnchor: true);
        image.SetPosition(root.Width / 2, root.Height / 2);
        UI.AddChildAt(image, 0);
        Background = image;
    }
}
