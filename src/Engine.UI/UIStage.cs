using System.Runtime.CompilerServices;
using Engine.Gui;
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The UI stage of one player: the root of the element tree (scene object "Stage", with its content scaler),
/// the stage camera (scene object "Stage Camera"), input routing, windows, timers and text measuring.
/// Stage pixels have their origin at the top left, y down. Both scene objects are kept across scene loads.
/// </summary>
public sealed class UIStage : UIEventDispatcher
{
    private static readonly ConditionalWeakTable<Player, UIStage> stages = new();
    private readonly List<UIWindow> windows = [];
    private SceneObject? detached;
    private UIRoot? root;
    private UIGraph? modalLayer;
    private (int W, int H, int DX, int DY) lastScreen = (-1, -1, -1, -1);

    private UIStage(Player player)
    {
        Player = player;
        Timers = new UITimers();
        Input = new UIInputRouter(this);
    }

    /// <summary>The stage of the current player, made on first use.</summary>
    public static UIStage Instance => For(Player.Current);

    public Player Player { get; }

    public UIRoot Root => root ?? throw new InvalidOperationException("the stage is still being made");

    public UIContentScaler Scaler { get; private set; } = null!;

    public StageCamera Camera { get; private set; } = null!;

    public UITimers Timers { get; }

    public UIInputRouter Input { get; }

    /// <summary>Measures text for layout; the backend sets one that matches its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Stage width in stage pixels.</summary>
    public float Width => Root.Width;

    public float Height => Root.Height;

    /// <summary>The element that gets key events and typed text, or null for the root.</summary>
    public UIElement? Focus { get; set; }

    /// <summary>Raised on the stage after every stage-size change (the root already has its new size).</summary>
    public UIEventListener OnStageResized => GetListener(UIEventTypes.SizeChanged);

    /// <summary>Windows showing, bottom first.</summary>
    public IReadOnlyList<UIWindow> Windows => windows;

    public static UIStage For(Player player)
    {
        if (stages.TryGetValue(player, out var stage)) return stage;
        stage = new UIStage(player);
        stages.Add(player, stage);
        stage.Build();
        return stage;
    }

    /// <summary>The player's stage, or null when nothing has made one yet (the backend draws only what exists).</summary>
    public static UIStage? Find(Player player) => stages.TryGetValue(player, out var stage) ? stage : null;

    /// <summary>Sets the design resolution (0 by 0: screen pixels) and refits the stage.</summary>
    public void SetDesignResolution(int width, int height)
    {
        Scaler.DesignResolutionX = Math.Max(0, width);
        Scaler.DesignResolutionY = Math.Max(0, height);
        RefreshSize();
    }

    /// <summary>
    /// Screen pixels (the engine's pointer: origin at the bottom left, y up) to stage pixels (top left, y down).
    /// </summary>
    public Vector2 ScreenToStage(Vector2 screen) =>
        new Vector2(screen.X, Player.App.ScreenHeight - screen.Y) / Scaler.ScaleFactor;

    /// <summary>Stage pixels to screen pixels, origin at the bottom left.</summary>
    public Vector2 StageToScreen(Vector2 stage)
    {
        var screen = stage * Scaler.ScaleFactor;
        return new Vector2(screen.X, Player.App.ScreenHeight - screen.Y);
    }

    /// <summary>The topmost touchable element at a stage point, or null.</summary>
    public UIElement? HitTest(Vector2 stagePoint)
    {
        var hit = Root.HitTest(stagePoint);
        return hit == Root ? null : hit;
    }

    /// <summary>One stage step: screen size, input, gestures and timers. The stage driver calls it every frame.</summary>
    public void Update()
    {
        RefreshSize();
        Input.Update(Player.Input);
        Timers.Update(Player.Time.RealDelta);
    }

    /// <summary>What to draw this frame, in order, with clipping.</summary>
    public IReadOnlyList<UIDrawCommand> BuildDrawList()
    {
        var painter = new UIPainter();
        painter.Visit(Root);
        return painter.Commands;
    }

    /// <summary>Shows a window on top of the others; a modal one gets a dimming layer under it.</summary>
    public void ShowWindow(UIWindow window)
    {
        windows.Remove(window);
        windows.Add(window);
        if (window.Parent != Root) Root.AddChild(window);
        else Root.SetChildIndex(window, Root.NumChildren);
        AdjustModalLayer();
    }

    public void HideWindow(UIWindow window)
    {
        windows.Remove(window);
        if (window.Parent == Root) Root.RemoveChild(window);
        AdjustModalLayer();
    }

    public void BringToFront(UIWindow window)
    {
        if (!windows.Contains(window)) return;
        ShowWindow(window);
    }

    /// <summary>The topmost modal window showing, or null.</summary>
    public UIWindow? TopModalWindow => windows.LastOrDefault(w => w.Modal);

    internal SceneObject MakeDisplayObject(UIElement element)
    {
        if (element is UIRoot)
        {
            var stageObject = new SceneObject("Stage");
            stageObject.KeepAcrossSceneLoads();
            return stageObject;
        }

        return new SceneObject(element.GetType().Name, DetachedHolder().Transform);
    }

    internal void Detach(UIElement element) => element.DisplayObject.Transform.SetParent(DetachedHolder().Transform, keepWorld: false);

    internal void ForgetDisplayObject(UIElement element)
    {
        if (element.DisplayObject.IsDestroyed) return;
        Detach(element);
        element.DisplayObject.Destroy();
        if (Focus == element) Focus = null;
    }

    private SceneObject DetachedHolder()
    {
        if (detached is { IsDestroyed: false }) return detached;
        detached = new SceneObject("UI (not on stage)");
        detached.KeepAcrossSceneLoads();
        detached.SetActive(false);
        return detached;
    }

    private void Build()
    {
        root = new UIRoot();
        Scaler = root.DisplayObject.AddComponent<UIContentScaler>();
        root.DisplayObject.AddComponent<UIStageDriver>().Stage = this;
        var cameraObject = new SceneObject("Stage Camera");
        cameraObject.KeepAcrossSceneLoads();
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearMode = ClearMode.DepthOnly;
        camera.Depth = 100;
        // It looks at the UI layer only; otherwise every scene visual is drawn a second time over the stage.
        camera.CullingMask = Layers.Mask(Layers.UI);
        Camera = cameraObject.AddComponent<StageCamera>();
        StageCamera.Main = Camera;
        RefreshSize();
    }

    private void RefreshSize()
    {
        var app = Player.App;
        var screen = (app.ScreenWidth, app.ScreenHeight, Scaler.DesignResolutionX, Scaler.DesignResolutionY);
        if (screen == lastScreen) return;
        lastScreen = screen;
        float scale = Scaler.DesignResolutionY > 0 && app.ScreenHeight > 0 ? app.ScreenHeight / (float)Scaler.DesignResolutionY : 1;
        Scaler.ScaleFactor = scale;
        var size = new Vector2(MathF.Round(app.ScreenWidth / scale), MathF.Round(app.ScreenHeight / scale));
        Root.SetSize(size.X, size.Y);
        var u = StageCamera.UnitsHigh / Math.Max(1, size.Y);
        Root.DisplayObject.Transform.LocalScale = new Vector3(u, -u, u);
        modalLayer?.SetSize(size.X, size.Y);
        Camera.Fit(size);
        DispatchEvent(UIEventTypes.SizeChanged);
    }

    private void AdjustModalLayer()
    {
        var top = TopModalWindow;
        if (top is null)
        {
            modalLayer?.RemoveFromParent();
            return;
        }

        modalLayer ??= MakeModalLayer();
        if (modalLayer.Parent != Root) Root.AddChild(modalLayer);
        Root.SetChildIndex(modalLayer, Root.GetChildIndex(top));
        if (Root.GetChildIndex(modalLayer) > Root.GetChildIndex(top)) Root.SetChildIndex(top, Root.NumChildren);
    }

    private UIGraph MakeModalLayer()
    {
        var layer = new UIGraph { Name = "ModalLayer" };
        layer.SetSize(Width, Height);
        layer.DrawRect(0, Color.Clear, new Color(0, 0, 0, 0.4f));
        layer.AddRelation(UIRelationType.Size);
        return layer;
    }
}
