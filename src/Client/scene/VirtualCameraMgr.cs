/*
 * Directs a set of camera shots by giving the wanted one the highest priority and leaving the move
 * between them to the shot director on the main camera. OnCreate collects the cameras and shots
 * and remembers the director's blend time, and OnStart records where the UI camera rests. The
 * switching methods put that blend time back before changing priorities. Shaking relies on two
 * stored rest positions, uiOrgPos and curCamOrgPos, which must be current before a shake starts
 * because both cameras are returned to them.
 */
using Client.Core;
using Engine.Cameras;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;

namespace Client.Scene;

/// <summary>
/// The scene's camera director for the script: finds the fixed shots "MainCam0", "MainCam1", … and the player
/// shot "PlayerCam" among its children, switches between them by priority, shakes the current shot together
/// with the UI camera, shows a short camera effect, blinds the cameras on request and keeps the scene camera's
/// field of view in step with the main camera.
/// </summary>
public sealed class VirtualCameraMgr : BaseBehaviour
{
    public const string FixedCameraPrefix = "MainCam";
    public const string PlayerCameraName = "PlayerCam";
    public const int PlayerPriority = 100;
    public const int CurrentPriority = 50;
    public const int OtherPriority = 10;
    public const int PlayerIdlePriority = 1;

    public CameraShot? CurCamera;
    public ShotDirector? vCameraBrain;
    public CameraShot? playerCamera;
    public List<CameraShot> vCameras = [];
    public Camera? sceneCamera;
    public Tweener? tween;
    public Tweener? uiTween;
    public Vector3 uiOrgPos;
    public Vector3 curCamOrgPos;
    public float originCamDur;
    public float shakeDuration = 0.2f;
    public float shakeStrength = 0.3f;
    public int shakeVibrato = 50;
    public float shakeRandom = 3;
    public SceneObject? CamEft;
    public long camEftId;
    public int oldMainCulling;
    public int oldSceneCulling;

    private Camera? mainCamera;
    /// <summary>
    /// True while the masks are zeroed; only then do oldMainCulling and oldSceneCulling hold the
    /// values to give back.
    /// </summary>
    private bool culled;

    public static VirtualCameraMgr? Singleton { get; private set; }

    public CameraShot? GetCurCamera() => CurCamera;

    public void SetCameraEase(float dur)
    {
        if (vCameraBrain == null) return;
        // A negative, infinite or NaN duration becomes 0. The value lasts until the next camera
        // change, which restores originCamDur.
        vCameraBrain.DefaultBlend = vCameraBrain.DefaultBlend with { Duration = float.IsFinite(dur) ? Math.Max(0, dur) : 0 };
    }

    public void Shake() => Shake(shakeDuration, shakeStrength, shakeVibrato, shakeRandom);

    public void Shake(float dur, float str, int vib, float dis)
    {
        // Read before the kills below, because a killed tween no longer counts as active.
        bool restarting = tween is { IsActive: true } || uiTween is { IsActive: true };
        if (tween is { IsActive: true }) tween.Kill();
        if (uiTween is { IsActive: true }) uiTween.Kill();
        var ui = UiCamera();
        if (restarting)
        {
            // Start again from rest, not from wherever the killed shake had left the cameras.
            if (ui != null) ui.Transform.Position = uiOrgPos;
            if (EngineObject.IsAlive(CurCamera)) CurCamera!.Transform.Position = curCamOrgPos;
        }

        if (ui != null)
        {
            uiTween = ui.Camera is { } uiCam
                ? Tweens.ShakePosition(uiCam, dur, str, vib, dis, fadeOut: true)
                : Tweens.ShakePosition(ui.Transform, dur, str, vib, dis, snapping: false, fadeOut: true);
        }

        if (!EngineObject.IsAlive(CurCamera))
        {
            EngineLog.Error("VirtualCameraMgr: no current camera to shake");
            return;
        }

        var shot = CurCamera!;
        // The end of the shake writes the stored rest positions back, so no remainder of the last
        // offset stays. The cameras are looked up again here because either may have gone during
        // the shake.
        tween = Tweens.ShakePosition(shot.Transform, dur, str, vib, dis, snapping: false, fadeOut: true).OnComplete(() =>
        {
            if (UiCamera() is { } uiNow) uiNow.Transform.Position = uiOrgPos;
            if (EngineObject.IsAlive(CurCamera)) CurCamera!.Transform.Position = curCamOrgPos;
        });
    }

    public void PlayCamEft()
    {
        if (!EngineObject.IsAlive(CamEft)) return;
        // A pending hide from an earlier call would cut this showing short, so it is cancelled
        // first; camEftId is 0 when none is pending.
        if (camEftId > 0) stopCoroutine(camEftId);
        CamEft!.SetActive(true);
        camEftId = delayCall(1, () =>
        {
            if (EngineObject.IsAlive(CamEft)) CamEft!.SetActive(false);
            camEftId = 0;
        });
    }

    /// <summary>
    /// Makes one fixed shot current. With three shots and index 1 the priorities become 10, 50 and
    /// 10, and the player shot drops to 1, below them all. An index out of range leaves the
    /// priorities alone but still restores the blend time.
    /// </summary>
    public void ChangeCamera(int index)
    {
        RestoreBlendTime();
        if (index < 0 || index >= vCameras.Count) return;
        if (playerCamera != null) playerCamera.Priority = PlayerIdlePriority;
        for (int i = 0; i < vCameras.Count; i++) vCameras[i].Priority = i == index ? CurrentPriority : OtherPriority;
        CurCamera = vCameras[index];
        // Taken at the switch, as the position a later shake returns this shot to.
        curCamOrgPos = CurCamera.Transform.Position;
    }

    public void ChangeToPlayerCamera(Transform? lookAt, Transform? follow)
    {
        RestoreBlendTime();
        if (playerCamera == null)
        {
            EngineLog.Error("VirtualCameraMgr: there is no player camera \"" + PlayerCameraName + "\"");
            return;
        }

        playerCamera.LookAt = lookAt;
        playerCamera.Follow = follow;
        // 100 outranks the 50 of the current fixed shot, so the fixed priorities need no change;
        // ChangeCamera lowers it again.
        playerCamera.Priority = PlayerPriority;
    }

    /// <summary>False blinds the main and scene cameras; true gives them back what they saw. Repeats change nothing.</summary>
    public void ToggleCameraCulling(bool flag)
    {
        // Without this check, a second call with false would save the zeroed masks as the old
        // ones, and the real masks would be lost.
        if (flag == !culled) return;
        culled = !flag;
        if (!flag)
        {
            if (EngineObject.IsAlive(mainCamera))
            {
                oldMainCulling = mainCamera!.CullingMask;
                mainCamera.CullingMask = 0;
            }

            if (EngineObject.IsAlive(sceneCamera))
            {
                oldSceneCulling = sceneCamera!.CullingMask;
                sceneCamera.CullingMask = 0;
            }

            return;
        }

        if (EngineObject.IsAlive(mainCamera)) mainCamera!.CullingMask = oldMainCulling;
        if (EngineObject.IsAlive(sceneCamera)) sceneCamera!.CullingMask = oldSceneCulling;
    }

    protected override void OnCreate()
    {
        Singleton = this;
        mainCamera = MainCamera.Find(Player);
        vCameraBrain = mainCamera?.GetComponent<ShotDirector>();
        if (vCameraBrain == null) EngineLog.Error("VirtualCameraMgr: the main camera " + (mainCamera == null ? "is missing" : "has no shot director"));
        else originCamDur = vCameraBrain.DefaultBlend.Duration;

        // The scene camera is expected on the first child of the main camera, so the order of the
        // children matters.
        if (mainCamera != null && mainCamera.Transform.ChildCount > 0) sceneCamera = mainCamera.Transform.GetChild(0).GetComponent<Camera>();
        else Logger.err("找不到场景相机");

        playerCamera = Transform.Find(PlayerCameraName)?.GetComponent<CameraShot>();
        // Numbering must run from 0 without gaps, as the search ends at the first missing name. A
        // child without a CameraShot is skipped, which shifts later indices: if MainCam1 has none,
        // MainCam2 is reached with index 1.
        for (int n = 0; ; n++)
        {
            var child = Transform.Find(FixedCameraPrefix + n);
            if (child == null) break;
            var shot = child.GetComponent<CameraShot>();
            if (shot == null)
            {
                Logger.err("VirtualCameraMgr: " + child.Name + " has no virtual camera");
                continue;
            }

            vCameras.Add(shot);
        }

        if (vCameras.Count == 0)
        {
            EngineLog.Error("VirtualCameraMgr: no fixed camera \"" + FixedCameraPrefix + "0\" under '" + Name + "'");
            return;
        }

        CurCamera = vCameras[0];
        curCamOrgPos = CurCamera.Transform.Position;
    }

    protected override void OnStart()
    {
        if (UiCamera() is { } ui) uiOrgPos = ui.Transform.Position;
    }

    protected override void OnUpdate()
    {
        if (EngineObject.IsAlive(mainCamera) && EngineObject.IsAlive(sceneCamera)) sceneCamera!.FieldOfView = mainCamera!.FieldOfView;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A newer instance may already have taken the field, and that one must stay.
        if (Singleton == this) Singleton = null;
    }

    private void RestoreBlendTime()
    {
        if (vCameraBrain != null) vCameraBrain.DefaultBlend = vCameraBrain.DefaultBlend with { Duration = originCamDur };
    }

    /// <summary>The UI stage camera of this player, when the UI stage exists.</summary>
    private StageCamera? UiCamera() =>
        StageCamera.Main is { IsDestroyed: false } ui && ui.SceneObject.Player == Player ? ui : null;
}
