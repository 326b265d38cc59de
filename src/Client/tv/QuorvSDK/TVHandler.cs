/*
 * Connects a remote, the platform and the UI registry. OnCreate builds the overlay and the message
 * relay, the first frame starts a scan loop, and each later frame polls the remote's keys while TV
 * mode is on. A full scan finds the stage, measures the camera view and then lists the active
 * clickable elements. Touch conversion and filterObj depend on the bounds from that measuring, so
 * a scan must have found the camera first. Platform pushes arrive through pathData, and page
 * releases through OnRelease, which works on the page stack.
 */
using System.Collections;
using System.Globalization;
using Client.Core;
using Client.Tv;
using Engine.Device;
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace QuorvSDK;

/// <summary>
/// Lets a TV remote drive the touch-built UI: an overlay with a cursor over the stage, periodic scans of the
/// live clickable elements (the cursor shows only while there are some), the exit message to the platform for
/// pages without a close button, touch relays, remote keys and the configuration the platform pushes.
/// Main thread only.
/// </summary>
public sealed class TVHandler : TvBehaviour
{
    public const string OverlayName = "FenloObjectPanel";
    public const string DebugPanelName = "你看不见我！看不见我！！！";
    public const string PackagePath = "QuorvSDK";
    public const string PackageName = "QuorvGUISDK";
    public const string CursorName = "ShowHand";
    public const string MarkerName = "_buttonMasks";
    public const string StageName = "Stage";
    public const string StageCameraName = "Stage Camera";
    public const string MessageMethod = "PordoDLLMessage";
    public const string ExitMessage = "{'message':'exitui','action':'sceneChange'}";
    public const float FirstScanDelay = 0.3f;
    public const float ScanPeriod = 1f;
    public const float KeyScanDelay = 0.3f;

    /// <summary>
    /// Matched exactly, case included, against the name of an element's display object.
    /// </summary>
    public static readonly string[] CloseButtonNames =
        ["CloseButton", "CancelBtn", "CloseBtn", "BackBtn", "BackToHall", "return", "BackButton", "returnBtn", "btn_close", "Close"];

    /// <summary>
    /// Points to the handler created last.
    /// </summary>
    public static TVHandler? instance;
    public static SceneObject? mouseShow;
    /// <summary>
    /// Shared by all handlers and replaced by AndroidContext once the current device is a different
    /// one.
    /// </summary>
    public static JavaObject? jo;

    /// <summary>
    /// Gates key polling and sets the cursor's state in addCanvas. Scans go on when it is false.
    /// </summary>
    public bool isTvOpt = true;
    /// <summary>
    /// While true, scans send no exit message, even on a page without a close button.
    /// </summary>
    public bool isFileExit = true;
    /// <summary>
    /// Recomputed by every registry scan: true unless an active element has one of the close button
    /// names.
    /// </summary>
    public bool isCanExit = true;
    public bool isDebug;
    /// <summary>
    /// The stage found last. A lookup that finds nothing keeps the earlier one.
    /// </summary>
    public SceneObject? gameCanvas;
    public Camera? camera;
    /// <summary>
    /// The stage camera's position, taken off world positions before they are compared with the
    /// bounds or converted.
    /// </summary>
    public float offsetX;
    public float offsetY;
    /// <summary>
    /// A value above 0 replaces the camera's own half height in MeasureStage.
    /// </summary>
    public float cameraSize;
    public float screenWidth;
    public float screenHeight;
    /// <summary>
    /// The four bounds are world units relative to the camera and stay 0 until a scan has measured
    /// the stage.
    /// </summary>
    public float screenMinX;
    public float screenMaxX;
    public float screenMinY;
    public float screenMaxY;
    public string? currentSceneName;
    public SceneObject? currentPanel;
    public string? currentUIName;
    public List<SceneObject> pageList = [];
    /// <summary>
    /// Read as a stack: the last entry is the page on top.
    /// </summary>
    public List<SceneObject?> pageParentList = [];
    public List<SceneObject> allPanel = [];
    public List<Transform> allTransform = [];
    /// <summary>
    /// Maps a page name to the names of the pages that belong together, joined by "|".
    /// </summary>
    public Dictionary<string, string>? mergePapes;
    /// <summary>
    /// Maps a UI name to position keys joined by "|"; filterAppointObj rejects the objects listed.
    /// </summary>
    public Dictionary<string, string>? filterPointFile;
    public Dictionary<string, string>? androidConfigureFile;
    public string? mergePapesPath;
    public string? filterPointPath;
    public string? forcemovePath;
    public string? shotcutinfoPath;
    public string? androidConfigure;
    public string? optionUIName;
    public string? loginUIName;
    public string? exitUIName;
    public string? pathDataJson;
    /// <summary>
    /// Holds one entry per active registration, so elements at the same position all appear, unlike
    /// in dicElements.
    /// </summary>
    public List<Dictionary<string, object>> allCanObj = [];
    public Dictionary<string, SceneObject> dicElements = [];
    public List<UIComponent> maskAll = [];
    /// <summary>
    /// When set, replaces dicElements for the markers of a single scan; sendPosition clears it
    /// afterwards.
    /// </summary>
    public Dictionary<string, SceneObject>? mergePapesdicObjs;
    public string? mergePapesDicJson;
    public UIComponent? overlayPanel;
    public UIComponent? debugPanel;

    private UIElement? cursor;

    /// <summary>The key/value file at <paramref name="path"/>: "key,value" per line, the first line of a key wins.</summary>
    public static Dictionary<string, string> LoadTXT(string path) => KeyValueFile.Load(path);

    // ---- set-up and frames ----

    protected override void OnCreate()
    {
        // Set outside the try block, so the handler can be reached during set-up and stays
        // registered even if set-up fails.
        instance = this;
        try
        {
            SetUp();
        }
        catch (Exception e)
        {
            // A failed set-up is only logged and the handler lives on, so later code must cope
            // with a missing overlay or cursor.
            EngineLog.Error("错误信息：" + e.Message);
        }
    }

    protected override void OnFirstFrame() => StartTask(PeriodicScan());

    protected override void OnUpdate()
    {
        if (!isTvOpt) return;
        var input = Player.Input;
        // The three checks are independent, so one frame can send several actions for the same
        // key. The result of sendEvent is ignored.
        foreach (var code in TvKeyCodes.Moves)
        {
            if (input.WasKeyPressed(code)) HandManager.instance.sendEvent(code, TvKeyCodes.ActionDown);
            if (input.WasKeyReleased(code)) HandManager.instance.sendEvent(code, TvKeyCodes.ActionUp);
            if (input.IsKeyDown(code)) HandManager.instance.sendEvent(code, TvKeyCodes.ActionHeld);
        }

        // Only the press counts for these keys; releases and holds are not sent. The delayed scan
        // picks up what the page shows 0.3 seconds later.
        foreach (var code in TvKeyCodes.Returns)
        {
            if (!input.WasKeyPressed(code)) continue;
            HandManager.instance.sendEvent(code, TvKeyCodes.ActionDown);
            requestScanAllClickBox(KeyScanDelay);
        }

        foreach (var code in TvKeyCodes.Confirms)
        {
            if (input.WasKeyPressed(code))
            {
                HandManager.instance.sendEvent(code, TvKeyCodes.ActionDown);
                requestScanAllClickBox(KeyScanDelay);
            }

            if (input.WasKeyReleased(code)) HandManager.instance.sendEvent(code, TvKeyCodes.ActionUp);
            if (input.IsKeyDown(code)) HandManager.instance.sendEvent(code, TvKeyCodes.ActionHeld);
        }
    }

    protected override void OnDestroyed()
    {
        // A newer handler may have taken the slot already; clearing it without this check would
        // unregister that one.
        if (instance == this) instance = null;
    }

    private void SetUp()
    {
        SceneObject.AddComponent<OutLog>();
        EnsureMessageTarget();

        overlayPanel = new UIComponent { Name = OverlayName };
        debugPanel = new UIComponent { Name = DebugPanelName };
        overlayPanel.AddChild(debugPanel);
        debugPanel.Center();
        UIStage.Instance.Root.AddChildAt(overlayPanel, 0);

        // The package must be loaded before AddCursor creates an object from it; one already
        // loaded is not added again.
        if (UIPackage.GetByName(PackageName) is null) UIPackage.AddPackage(PackagePath);
        pageList = [];
        pageParentList = [];
        currentSceneName = Player.Scenes.ActiveScene.Name;

        AddCursor();
        overlayPanel.SortingOrder = 999999;
        // Comes after AddCursor, because it sets the visibility of the cursor made there.
        addCanvas();
    }

    // The platform's registration names "_Canvas"; its messages reach this handler through a relay kept there.
    private void EnsureMessageTarget()
    {
        // An existing child of this name is taken as complete, so no second relay is added.
        if (SceneObject.Transform.Find(TvMessageRelay.ObjectName) is not null) return;
        var target = new SceneObject(TvMessageRelay.ObjectName, SceneObject.Transform);
        target.AddComponent<TvMessageRelay>();
        target.AddComponent<TestAndroidJava>();
    }

    private void AddCursor()
    {
        cursor = UIPackage.CreateObject(PackageName, CursorName);
        if (cursor is not null) overlayPanel?.AddChild(cursor);
        // Inactive objects are included, so a hidden cursor is found as well.
        mouseShow = Player.Scenes.Find(CursorName, includeInactive: true);
    }

    public void addCanvas()
    {
        var stage = Player.Scenes.Find(StageName);
        if (stage is not null)
        {
            gameCanvas = stage;
            EngineLog.Info("123445");
        }

        if (gameCanvas is not null)
        {
            foreach (var component in gameCanvas.Components) EngineLog.Info(component.ToString());
        }

        addMouseShow();
        currentSceneName = Player.Scenes.ActiveScene.Name;
        EngineLog.Info("currentSceneName：" + currentSceneName);
        // Only a first setting: in a full scan the registry step then shows or hides the cursor by
        // the number of elements. Without a stage, this setting stands.
        SetCursorActive(isTvOpt);
    }

    public void addMouseShow()
    {
        // This runs with every scan, so a live cursor object must end it here; a missing or
        // destroyed one leads to a new cursor.
        if (mouseShow is { IsDestroyed: false }) return;
        AddCursor();
    }

    // ---- scans ----

    /// <summary>The full scan: the stage, its geometry, then the clickable elements.</summary>
    public void requestScanAllClickBox()
    {
        addCanvas();
        // Without a stage there is neither measuring nor an element list, and the results of the
        // last scan remain.
        if (gameCanvas is null) return;
        // Starts from the stage's parent where there is one, so the stage's siblings are collected
        // too.
        var under = gameCanvas.Transform.Parent ?? gameCanvas.Transform;
        allTransform = [.. under.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true)];
        MeasureStage();
        requestScanAllClickBox(ScanFromType.Auto);
    }

    /// <summary>Schedules one full scan after <paramref name="waitTimer"/> seconds; each request is its own scan.</summary>
    public void requestScanAllClickBox(float waitTimer)
    {
        // A request made while the handler is destroyed or inactive is dropped, not kept for
        // later.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        StartTask(ScanAfter(waitTimer));
    }

    /// <summary>The scan proper over the registry, without the geometry step.</summary>
    public void requestScanAllClickBox(ScanFromType scanType)
    {
        // Results are rebuilt from nothing, so no element of an earlier page survives. With
        // currentUIName null, filterAppointObj accepts everything until a name is set again.
        isCanExit = true;
        allCanObj = [];
        dicElements = [];
        currentPanel = null;
        currentUIName = null;

        // Works on a copy, so changes to the registry during the loop cannot disturb it.
        var registry = ClickableElementData.AllGObjectsData.ToArray();
        // Runs backwards, so the element registered last comes first in the results.
        for (var i = registry.Length - 1; i >= 0; i--)
        {
            var obj = registry[i].DisplayObject;
            // Checks only the object's own active flag; an element under an inactive parent is
            // still listed.
            if (obj.IsDestroyed || !obj.ActiveSelf) continue;
            var entry = ScanEntry(obj);
            if (Array.IndexOf(CloseButtonNames, obj.Name) >= 0)
            {
                entry["isClose"] = 1;
                isCanExit = false;
            }

            allCanObj.Add(entry);
            // The first entry at a position wins, which is the element registered last, because
            // the loop runs backwards.
            dicElements.TryAdd((string)entry["objName"], obj);
        }

        // Repeats with every scan while the condition holds, and an empty registry meets it too.
        // If the platform call throws, the cursor and marker steps below are skipped until the
        // next scan.
        if (isCanExit && !isFileExit) SendToPlatform(ExitMessage);
        SetCursorActive(allCanObj.Count > 0);
        sendPosition();
    }

    /// <summary>Finds the current panel: the last child of the stage that is active itself. The arguments are not used.</summary>
    public void requestScanAllClickBox(SceneObject? obj, ScanFromType scanType)
    {
        if (gameCanvas is null) return;
        allPanel = [];
        foreach (var child in gameCanvas.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf) allPanel.Add(child.SceneObject);
        }

        // With no active child, currentPanel keeps its value.
        if (allPanel.Count > 0) currentPanel = allPanel[^1];
    }

    // ---- touches ----

    public void OnTouchMove(double mouseX, double mouseY) => RelayTouch("TouchMove=", TvTouchMessage.Move, mouseX, mouseY, 10);

    public void OnTouchUp(double mouseX, double mouseY) => RelayTouch("TouchUp=", TvTouchMessage.Up, mouseX, mouseY, 0);

    public void OnTouchDown(double mouseX, double mouseY)
    {
        if (!TouchPoint("TouchDown=", mouseX, mouseY, out var x, out var y)) return;
        var json = TvTouchMessage.Json(TvTouchMessage.Down, x, y);
        EngineLog.Error("downMessage--- = " + json);
        EngineLog.Error("messageJsonDown--- = " + json);
        EngineLog.Error("messageJsonDown = " + TvTouchMessage.Wrap(json));
    }

    /// <summary>A world position as a screen position (pixels, origin bottom left).</summary>
    public Vector2 WordToScenePos(Vector3 world)
    {
        // Takes off no camera offset, unlike TouchPoint, so the caller passes a position already
        // relative to the camera.
        var (x, y) = ToScreen(world.X, world.Y);
        return new Vector2((float)x, (float)y);
    }

    // ---- pushes and pages ----

    /// <summary>The platform's push: a configuration or a key event as JSON. A bad push throws and changes nothing.</summary>
    public void pathData(string? text)
    {
        if (text is null) return;
        // Stored before parsing, so it holds the latest text even when readJson throws.
        pathDataJson = text;
        readJson(text);
    }

    /// <summary>
    /// The text is read into a full plan before Apply touches the handler, so a text that cannot be
    /// read leaves the settings as they were.
    /// </summary>
    public void readJson(string text) => TvPushPlan.Read(text, isTvOpt).Apply(this);

    public void OnReleaseChangeStart(SceneObject? obj)
    {
        if (obj is null) return;
        var sceneName = Player.Scenes.ActiveScene.Name;
        // The comparison must come before the assignment below; pages of the previous scene no
        // longer belong on the stack.
        if (currentSceneName is not null && sceneName != currentSceneName) pageParentList.Clear();
        currentSceneName = sceneName;
        currentPanel = obj;
        // This call sets currentPanel to the last active child of the stage, so obj remains only
        // when there is no stage or no active child.
        requestScanAllClickBox(obj, ScanFromType.Other);
    }

    public void OnRelease(SceneObject? obj)
    {
        // Acts only when obj is on top and another entry lies below it to return to.
        if (obj is null || pageParentList.Count <= 1 || pageParentList[^1] != obj) return;
        // Removes every occurrence, not just the top one: releasing Bag from Hall, Bag, Shop, Bag
        // leaves Hall, Shop, and Shop becomes the page to start.
        for (var i = pageParentList.Count - 1; i >= 0; i--)
        {
            if (pageParentList[i] == obj) pageParentList.RemoveAt(i);
        }

        while (pageParentList.Count > 0 && !EngineObject.IsAlive(pageParentList[^1])) pageParentList.RemoveAt(pageParentList.Count - 1);
        if (pageParentList.Count == 0) return;
        var parent = pageParentList[^1]!;
        if (mergePapes is not null && mergePapes.TryGetValue(parent.Name, out var merged))
        {
            var parts = merged.Split('|');
            // With "Shop|Bag" the stack needs at least two entries. Then each live page of the
            // group is started from the top down; with a shorter stack only the parent is.
            if (pageParentList.Count >= parts.Length)
            {
                for (var i = pageParentList.Count - 1; i >= 0; i--)
                {
                    var page = pageParentList[i];
                    if (EngineObject.IsAlive(page) && Array.IndexOf(parts, page!.Name) >= 0) OnReleaseChangeStart(page);
                }

                return;
            }
        }

        OnReleaseChangeStart(parent);
    }

    // ---- platform ----

    /// <summary>The current Android activity, read once from the engine's player class and kept.</summary>
    public JavaObject? AndroidContext()
    {
        // The kept activity is valid only for the device it was read from.
        if (jo is not null && jo.Device == AndroidDevice.Current) return jo;
        using var player = new JavaClass(AndroidDevice.PlayerClassName);
        jo = player.GetStatic<JavaObject>(AndroidDevice.CurrentActivityField);
        return jo;
    }

    public UIElement? createUIObject(string pkgName, string resName)
    {
        var element = UIPackage.CreateObject(pkgName, resName);
        if (element is not null) overlayPanel?.AddChild(element);
        return element;
    }

    /// <summary>False when the filter-point entry of the current UI lists the object's position key.</summary>
    public bool filterAppointObj(SceneObject obj)
    {
        // Without a file, a UI name or an entry for it, there is nothing to reject.
        if (filterPointFile is null || currentUIName is null || !filterPointFile.TryGetValue(currentUIName, out var listed)) return true;
        // Cut towards zero to two decimals, not rounded: 12.349 gives the key "12.34_0". The y
        // part is fixed, so objects are told apart by x alone.
        var x = Math.Truncate(obj.Transform.Position.X * 100) / 100;
        var key = x.ToString(CultureInfo.InvariantCulture) + "_0";
        return Array.IndexOf(listed.Split('|'), key) < 0;
    }

    /// <summary>True when the object is active itself and its position, less the camera offset, lies on the stage.</summary>
    public bool filterObj(SceneObject obj)
    {
        var p = obj.Transform.Position;
        float x = p.X - offsetX, y = p.Y - offsetY;
        // The edges count as inside. Before the first measuring all bounds are 0, so only an
        // object exactly at the offset position passes.
        return obj.ActiveSelf && x >= screenMinX && x <= screenMaxX && y >= screenMinY && y <= screenMaxY;
    }

    public new void OnStart()
    {
    }

    public void OnLoadData(SceneObject? obj)
    {
    }

    public void CloseGameUI(SceneObject? obj)
    {
    }

    public void OnUIAnimate(SceneObject? obj, float time)
    {
    }

    public void SendMessage2Java(string? method, string? message)
    {
    }

    public void MessageFromJava(string? method, string? message)
    {
    }

    public void findAllClickBox(SceneObject? obj, ScanFromType scanType)
    {
    }

    public void PordoSDKDebug(string? text)
    {
    }

    // ---- helpers ----

    private IEnumerator PeriodicScan()
    {
        yield return Wait.Seconds(FirstScanDelay);
        while (true)
        {
            // The catch sits in GuardedScan because C# forbids yield return inside a try block
            // with a catch. An exception escaping here would end the loop.
            GuardedScan();
            yield return Wait.Seconds(ScanPeriod);
        }
    }

    private IEnumerator ScanAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        GuardedScan();
    }

    // A failing scan (a platform call, say) is logged; the next period scans again.
    private void GuardedScan()
    {
        try
        {
            requestScanAllClickBox();
        }
        catch (Exception e)
        {
            EngineLog.Exception("requestScanAllClickBox", e);
        }
    }

    private void MeasureStage()
    {
        var cameraObject = Player.Scenes.Find(StageCameraName);
        var found = cameraObject?.GetComponent<Camera>();
        // A missing camera leaves the earlier geometry in force.
        if (found is null) return;
        camera = found;
        var position = cameraObject!.Transform.Position;
        offsetX = position.X;
        offsetY = position.Y;

        // Without a set size the stage camera's own half height is the view; without a design resolution, the stage's.
        var half = cameraSize > 0 ? cameraSize : found.OrthographicSize;
        var scaler = gameCanvas?.GetComponent<UIContentScaler>();
        // Width and height fall back separately, so one may come from the scaler and the other
        // from the stage size.
        screenWidth = scaler is { DesignResolutionX: > 0 } ? scaler.DesignResolutionX : ClickableElementData.ScreenlocalScale.X;
        screenHeight = scaler is { DesignResolutionY: > 0 } ? scaler.DesignResolutionY : ClickableElementData.ScreenlocalScale.Y;
        screenMaxY = half;
        screenMinY = -half;
        // The width follows from the aspect ratio: 1920 by 1080 with a half height of 5 gives
        // about 17.78, so x runs from -8.89 to 8.89. A height of 0 gives width 0 instead of a
        // division by zero.
        var w = screenHeight > 0 ? screenWidth / screenHeight * 2 * half : 0;
        screenMinX = -w / 2;
        screenMaxX = w / 2;
    }

    private Dictionary<string, object> ScanEntry(SceneObject obj)
    {
        var position = obj.Transform.Position;
        var stage = ClickableElementData.ScreenlocalScale;
        // Moves the origin by half the stage: on 1920 by 1080, (-960, 540) becomes (0, 0) and
        // (100, 40) becomes (1060, -500).
        var objX = position.X + stage.X / 2;
        var objY = position.Y - stage.Y / 2;
        return new Dictionary<string, object>
        {
            ["obj"] = obj,
            ["objName"] = TvNumbers.Format(objX) + "_" + TvNumbers.Format(objY),
            ["objX"] = objX,
            ["objY"] = objY,
        };
    }

    private void sendPosition()
    {
        if (isDebug && debugPanel is not null)
        {
            foreach (var obj in (mergePapesdicObjs ?? dicElements).Values)
            {
                var marker = UIPackage.CreateObject(PackageName, MarkerName) as UIComponent;
                // A missing marker resource, or one that is not a component, skips this element
                // only.
                if (marker is null) continue;
                // The marker stands at the parent's local position, or at zero without a parent,
                // not at the object's own.
                var local = obj.Transform.Parent?.LocalPosition ?? Vector3.Zero;
                var label = new UITextField
                {
                    Text = TvNumbers.Format(local.X) + "_" + TvNumbers.Format(local.Y),
                    Color = new Color(1, 0.92f, 0.016f, 1),
                    FontSize = 24,
                    Align = UIAlign.Center,
                };
                marker.AddChild(label);
                label.Center();
                marker.SetPosition(local.X, local.Y);
                debugPanel.AddChild(marker);
                maskAll.Add(marker);
            }
        }

        // Cleared whether or not markers were drawn, so merged objects apply to one scan at most.
        mergePapesDicJson = null;
        mergePapesdicObjs = null;
    }

    private void SetCursorActive(bool active)
    {
        // The UI element has priority; the scene object is switched only when that element is
        // missing or disposed.
        if (cursor is { IsDisposed: false }) cursor.Visible = active;
        else if (mouseShow is { IsDestroyed: false }) mouseShow.SetActive(active);
    }

    private void RelayTouch(string label, int action, double mouseX, double mouseY, double nudge)
    {
        if (!TouchPoint(label, mouseX, mouseY, out var x, out var y)) return;
        // The nudge is added to both axes after conversion, in screen pixels: a move at (200, 300)
        // is sent as (210, 310), a release unchanged.
        SendToPlatform(TvTouchMessage.Wrap(TvTouchMessage.Json(action, x + nudge, y + nudge)));
    }

    // The point as the platform wants it (origin top left); false, with a warning, while the stage bounds are unknown.
    private bool TouchPoint(string label, double mouseX, double mouseY, out double x, out double y)
    {
        double px = mouseX - offsetX, py = mouseY - offsetY;
        var (sx, sy) = ToScreen(px, py);
        EngineLog.Error(label + px.ToString(CultureInfo.InvariantCulture) + "," + py.ToString(CultureInfo.InvariantCulture) + "___" +
            sx.ToString(CultureInfo.InvariantCulture) + "," + sy.ToString(CultureInfo.InvariantCulture));
        var height = Player.App.ScreenHeight;
        x = sx;
        // Flips the vertical axis: on a screen 1080 high, 1080 from the bottom becomes 0 from the
        // top.
        y = height - sy;
        // Dividing doubles by zero bounds gives infinity or NaN, not an exception, so this test is
        // what detects an unmeasured stage.
        if (double.IsFinite(x) && double.IsFinite(y)) return true;
        EngineLog.Warning("Touch not relayed: the stage bounds are not known yet (no scan has measured the stage camera).");
        return false;
    }

    private (double X, double Y) ToScreen(double x, double y)
    {
        double w = Player.App.ScreenWidth, h = Player.App.ScreenHeight;
        // Maps the bounds linearly onto the screen: with screenMaxX 8 and a width of 1920, x of
        // -8, 0 and 8 gives 0, 960 and 1920. The x formula relies on screenMinX being -screenMaxX.
        return ((x + screenMaxX) * w / (2.0 * screenMaxX), (y - screenMinY) * h / (screenMaxY - screenMinY));
    }

    /// <summary>
    /// Without a current activity the message is dropped silently.
    /// </summary>
    private void SendToPlatform(string message) => AndroidContext()?.Call(MessageMethod, message);
}
