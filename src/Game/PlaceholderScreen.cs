using Engine.Gui;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// What the window shows until the launcher takes over: a title and the loading line, as a camera and two
/// texts under the boot object. The camera keeps one world unit per 100 pixels, so text sizes are pixels.
/// </summary>
public sealed class PlaceholderScreen : Behaviour
{
    public const string Title = "Game Client";
    public const string LoadingLine = "正在加载资源";
    public const int TitleSize = 48;
    public const int LineSize = 40;

    /// <summary>Gap in pixels between the middle of the screen and each text.</summary>
    public const float Gap = 16;

    public static readonly Color Background = Color.FromBytes(24, 26, 34);
    public static readonly Color TitleColor = Color.FromBytes(236, 238, 244);
    public static readonly Color LineColor = Color.FromBytes(170, 200, 255);

    private readonly List<SceneObject> parts = [];

    public Camera? Camera { get; private set; }

    public TextVisual? TitleText { get; private set; }

    public TextVisual? LineText { get; private set; }

    /// <summary>Top of the loading line in pixels from the top of the screen: just below the middle.</summary>
    public static float LineTop(int screenHeight) => screenHeight / 2f + Gap;

    protected override void OnCreate()
    {
        var cameraObject = Part("Placeholder Camera", new Vector3(0, 0, -10));
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Projection = Projection.Orthographic;
        Camera.ClearColor = Background;
        FitCamera();

        TitleText = Text("Placeholder Title", Title, TitleSize, TitleColor, Gap, TextAlign.BottomCenter);
        LineText = Text("Placeholder Loading Line", LoadingLine, LineSize, LineColor, -Gap, TextAlign.TopCenter);
    }

    // Late, so a resize seen this frame is matched before the render list is built.
    protected override void OnLateUpdate() => FitCamera();

    protected override void OnDestroyed()
    {
        // Removing only this component (the launcher replacing it) must take its camera and texts along.
        foreach (var part in parts) if (!part.IsDestroyed) Destroy(part);
        parts.Clear();
    }

    private void FitCamera()
    {
        if (Camera is null) return;
        Camera.OrthographicSize = Math.Max(1, Player.App.ScreenHeight) / 200f;
    }

    private TextVisual Text(string name, string text, int size, Color color, float pixelsAboveMiddle, TextAlign alignment)
    {
        var visual = Part(name, new Vector3(0, pixelsAboveMiddle / 100f, 0)).AddComponent<TextVisual>();
        visual.Text = text;
        visual.FontSize = size;
        visual.Color = color;
        visual.Alignment = alignment;
        return visual;
    }

    private SceneObject Part(string name, Vector3 localPosition)
    {
        var part = new SceneObject(name, Transform);
        part.Transform.LocalPosition = localPosition;
        parts.Add(part);
        return part;
    }
}
