using Client.Core;
using Engine.Cameras;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;

namespace Client.Scene;

/// <summary>
/// The main-city camera rig: a one-finger swipe pans the rig over the ground inside a radius around a control
/// point; a pinch zooms the main camera's field of view between 15 and 45 degrees while two curves set its
/// pitch and height from the zoom. The first ten pinch steps ease by short tweens, later ones apply at once.
/// </summary>
public sealed class MainCityCamCtrl : Behaviour
{
    public const float MinFieldOfView = 15;
    public const float MaxFieldOfView = 45;
    public const int TweenedPinchSteps = 10;
    public const float PinchTweenTime = 0.3f;

    public SceneObject? vCam;
    public float initAngle = 28;
    public KeyCurve pinchAngleCurve = new(new KeyCurve.Key(0, -10), new KeyCurve.Key(1, 10));
    public float initPosY = 17;
    public KeyCurve pinchPosCurve = new(new KeyCurve.Key(0, -6), new KeyCurve.Key(1, 0));
    public Vector3 dragControlPos;
    public Vector3 dragOffsetCenterPos;
    public float maxDragDeltaDistance = 30;
    public float rotateRadiua = 15;
    public float easeRotaion = -1;
    public float easeMove = 0.01f;
    public float easePinch = 10;
    public UIElement? touchHolder;
    public SwipeGesture? swipeGesture;
    public PinchGesture? pinchGesture;
    public int pinchedTime;

    private UISimpleEventHandler? swipeHandler;
    private UISimpleEventHandler? pinchHandler;
    private bool reportedNoCamera;

    public static MainCityCamCtrl? Singleton { get; private set; }

    public void SetTouchHolder(UIElement go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // A second holder replaces the first: the old recognisers must stop acting.
        DropGestures();
        touchHolder = go;
        if (EngineObject.IsAlive(vCam)) vCam!.SetActive(false);
        var swipe = new SwipeGesture(go);
        var pinch = new PinchGesture(go);
        swipeHandler = () => OnSwipeMove(swipe.Delta);
        pinchHandler = () => OnPinch(pinch.Delta);
        swipe.OnMove.Add(swipeHandler);
        pinch.OnAction.Add(pinchHandler);
        swipeGesture = swipe;
        pinchGesture = pinch;
        pinchedTime = 0;
    }

    public void PlayCameraAni(bool value)
    {
        if (!EngineObject.IsAlive(vCam)) return;
        vCam!.SetActive(value);
        if (value && vCam.GetComponentInChildren<RailCart>() is { } cart) cart.SetPosition(0);
    }

    /// <summary>A swipe move of (dx, dy) UI units, y down.</summary>
    public void OnSwipeMove(Vector2 delta)
    {
        var camera = Camera();
        if (camera == null) return;
        var f = Flat(camera.Transform.Forward);
        // Looking straight down there is no forward on the ground: the top of the picture is.
        if (f.LengthSquared < 1e-8f) f = Flat(camera.Transform.Up);
        var r = Flat(camera.Transform.Right);
        if (f.LengthSquared < 1e-8f || r.LengthSquared < 1e-8f || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
        {
            EngineLog.Warning("MainCityCamCtrl: no ground direction to pan along; the swipe is dropped");
            return;
        }

        var p = Transform.Position;
        var next = p + f.Normalized * (delta.Y * easeMove) - r.Normalized * (delta.X * easeMove);
        float dx = next.X + dragOffsetCenterPos.X - dragControlPos.X;
        float dz = next.Z + dragOffsetCenterPos.Z - dragControlPos.Z;
        if (MathF.Sqrt(dx * dx + dz * dz) < maxDragDeltaDistance) Transform.Position = next;
    }

    /// <summary>A pinch step of <paramref name="delta"/> scale (positive spreads, zooming in).</summary>
    public void OnPinch(float delta)
    {
        var camera = Camera();
        if (camera == null || !float.IsFinite(delta)) return;
        float fov = Math.Clamp(camera.FieldOfView - easePinch * delta, MinFieldOfView, MaxFieldOfView);
        camera.FieldOfView = fov;
        float s = (fov - MinFieldOfView) / (MaxFieldOfView - MinFieldOfView);
        float a = pinchAngleCurve.Evaluate(s);
        float b = pinchPosCurve.Evaluate(s);
        var node = camera.Transform;
        var position = new Vector3(node.Position.X, initPosY + b, node.Position.Z);
        var euler = node.LocalEulerAngles;
        var angles = new Vector3(initAngle + a, euler.Y, euler.Z);
        pinchedTime++;
        if (pinchedTime <= TweenedPinchSteps)
        {
            Tweens.Move(node, position, PinchTweenTime);
            Tweens.LocalRotate(node, angles, PinchTweenTime, RotateMode.Fast);
            return;
        }

        TweenManager.For(Player).Kill(node);
        node.Position = position;
        node.LocalEulerAngles = angles;
    }

    protected override void OnCreate() => Singleton = this;

    protected override void OnDestroyed()
    {
        DropGestures();
        if (Singleton == this) Singleton = null;
    }

    private void DropGestures()
    {
        if (swipeGesture != null)
        {
            if (swipeHandler != null) swipeGesture.OnMove.Remove(swipeHandler);
            swipeGesture.Dispose();
        }

        if (pinchGesture != null)
        {
            if (pinchHandler != null) pinchGesture.OnAction.Remove(pinchHandler);
            pinchGesture.Dispose();
        }

        swipeGesture = null;
        pinchGesture = null;
    }

    private Camera? Camera()
    {
        var camera = MainCamera.Find(Player);
        if (camera == null && !reportedNoCamera) EngineLog.Error("MainCityCamCtrl: there is no main camera to move");
        reportedNoCamera = camera == null;
        return camera;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
