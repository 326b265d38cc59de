using Engine.Scene;

namespace Client.Content.Startup;

/// <summary>
/// The loading screen: a progress bar with a moving marker and one line of text over a background
/// picture. It holds what the screen shows; the UI layer draws it. Created on first request, disposed
/// for good at the start-up end.
/// </summary>
public sealed class LoadingPanel : Behaviour
{
    public const string TemplateName = "UpdateUI/LoadingPanel";
    public const string PackageName = "UI_Loading";
    public const string ComponentName = "LoadingWindow";
    public const int SortingOrder = 1;

    private static LoadingPanel? instance;
    private static bool disposed;

    /// <summary>The screen, made on first use; none once disposed.</summary>
    public static LoadingPanel? Singleton
    {
        get
        {
            if (instance == null && !disposed)
                new SceneObject(TemplateName).AddComponent<LoadingPanel>();
            return instance;
        }
    }

    public static bool IsDisposed => disposed;

    public string bgUrl { get; set; } = "ui_loadingbg_01";

    public string eftUrl { get; set; } = string.Empty;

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

    public static void Dispose()
    {
        disposed = true;
        if (instance != null)
            DestroyImmediate(instance.SceneObject);
    }

    public void SetProgress(float progress)
    {
        ProgressVisible = progress >= 0;
        FillAmount = progress;
        MarkerX = MarkerStartX + BarWidth * progress - MarkerWidth * MarkerPivotX;
    }

    public void ShowTip(string? tip) => Tip = tip ?? string.Empty;

    internal static void ResetForTests()
    {
        if (instance != null)
            DestroyImmediate(instance.SceneObject);
        instance = null;
        disposed = false;
    }

    protected override void OnCreate()
    {
        instance = this;
        Tip = string.Empty;
        SetProgress(-1);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }
}
