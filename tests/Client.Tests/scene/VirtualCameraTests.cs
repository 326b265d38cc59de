/*
 * Tests the virtual camera manager, the free-look clamp and the stage camera against a live scene.
 * The constructor makes the tagged main camera with its ShotDirector and a child scene camera;
 * Manager then builds a VirtualCameraMgr whose children are the named shots. Tests change
 * priorities, shakes, effects or culling through the manager, step the rig, and read the result
 * from the director, the transforms or the cameras. The cameras must exist before the manager is
 * made, which the constructor guarantees.
 */
using Client.Scene;
using Client.Tests.Core;
using Engine.Cameras;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Scene;

[Collection(ProcessWideState.Name)]
public sealed class VirtualCameraTests : IDisposable
{
    private readonly SceneRig rig = new();
    private readonly Camera main;
    private readonly Camera sceneCamera;
    private readonly ShotDirector brain;

    public VirtualCameraTests()
    {
        var mainObj = new SceneObject("Main Camera") { Tag = MainCamera.Tag };
        main = mainObj.AddComponent<Camera>();
        brain = mainObj.AddComponent<ShotDirector>();
        sceneCamera = new SceneObject("scene camera", mainObj.Transform).AddComponent<Camera>();
        sceneCamera.CullingMask = 0b1010;
        main.CullingMask = 0b0110;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A trailing ! in a name makes a child without a CameraShot, and the mark is cut from the
    /// object's name. The x position is the index in the list, so Manager("MainCam0", "MainCam1!")
    /// puts MainCam1 at x = 1 with no shot.
    /// </summary>
    private VirtualCameraMgr Manager(params string[] shots) => SceneRig.Make<VirtualCameraMgr>("cameras", m =>
    {
        foreach (var name in shots)
        {
            var obj = new SceneObject(name.TrimEnd('!'), m.Transform);
            obj.Transform.Position = new Vector3(shots.ToList().IndexOf(name), 0, -10);
            if (!name.EndsWith('!')) obj.AddComponent<CameraShot>();
        }
    });

    [Fact]
    public void Discovery_stops_at_the_first_missing_number_and_skips_children_without_a_shot()
    {
        // MainCam1 exists without a shot, so it is passed over and the search goes on; MainCam3
        // does not exist, so the search ends and MainCam4 is not reached. An index in vCameras can
        // therefore differ from the number in the name: index 1 is MainCam2 here.
        var m = Manager("MainCam0", "MainCam1!", "MainCam2", "MainCam4", "PlayerCam");
        Assert.Equal(["MainCam0", "MainCam2"], m.vCameras.Select(c => c.Name));
        Assert.Same(m.vCameras[0], m.GetCurCamera());
        Assert.Equal(new Vector3(0, 0, -10), m.curCamOrgPos);
        Assert.NotNull(m.playerCamera);
        Assert.Same(sceneCamera, m.sceneCamera);
        Assert.Same(m, VirtualCameraMgr.Singleton);
    }

    [Fact]
    public void Priorities_hand_the_view_between_fixed_and_player_cameras_with_the_default_blend()
    {
        var m = Manager("MainCam0", "MainCam1", "PlayerCam");
        var hero = new SceneObject("hero").Transform;
        rig.Step();
        m.SetCameraEase(0.5f);
        Assert.Equal(0.5f, brain.DefaultBlend.Duration);

        m.ChangeCamera(1);
        // The chosen fixed camera gets 50, the other fixed one 10 and the player camera 1. The
        // blend set to 0.5 above is back at 2 after the change.
        Assert.Equal((10, 50, 1), (m.vCameras[0].Priority, m.vCameras[1].Priority, m.playerCamera!.Priority));
        Assert.Equal(2f, brain.DefaultBlend.Duration);
        rig.Step();
        Assert.Same(m.vCameras[1], brain.ActiveShot);
        Assert.True(brain.IsBlending);

        m.ChangeToPlayerCamera(hero, hero);
        rig.Step();
        Assert.Same(m.playerCamera, brain.ActiveShot);
        Assert.Same(m.vCameras[1], m.CurCamera);
        Assert.Same(hero, m.playerCamera.LookAt);

        m.ChangeCamera(0);
        rig.Step();
        Assert.Equal(1, m.playerCamera.Priority);
        Assert.Same(m.vCameras[0], brain.ActiveShot);

        m.SetCameraEase(3);
        // With two fixed cameras index 7 is out of range: the blend time still returns to 2, but
        // the current camera stays.
        m.ChangeCamera(7);
        Assert.Equal(2f, brain.DefaultBlend.Duration);
        Assert.Same(m.vCameras[0], m.CurCamera);
    }

    [Fact]
    public void The_shake_moves_shot_and_ui_camera_together_and_a_restart_settles_at_the_rest_positions()
    {
        var ui = UIStage.For(rig.Player).Camera;
        var m = Manager("MainCam0");
        rig.Step();
        var uiRest = ui.Transform.Position;
        Assert.Equal(uiRest, m.uiOrgPos);
        var shot = m.CurCamera!.Transform;

        m.Shake(1, 0.5f, 10, 90);
        rig.Step(3);
        Assert.NotEqual(uiRest, ui.Transform.Position);
        Assert.NotEqual(m.curCamOrgPos, shot.Position);

        // Restarts while both cameras are displaced. The new shake has to settle at the stored
        // rest positions; taking the current ones as rest would leave a lasting offset.
        m.Shake();
        rig.Step(1, 0.05);
        Assert.True(m.tween!.IsActive && m.uiTween!.IsActive);
        rig.Step(10);
        Assert.False(m.tween.IsActive);
        Assert.True(Vector3.NearlyEqual(uiRest, ui.Transform.Position));
        Assert.True(Vector3.NearlyEqual(m.curCamOrgPos, shot.Position));
    }

    [Fact]
    public void The_camera_effect_stays_one_second_after_the_last_call_and_its_hide_dies_with_the_manager()
    {
        var eft = new SceneObject("eft");
        eft.SetActive(false);
        var m = Manager("MainCam0");
        m.CamEft = eft;
        rig.Step();

        m.PlayCamEft();
        rig.Run(0.6);
        // Restarts the one-second wait. At the first check 1.5 s have passed since the first call
        // but 0.9 s since this one, so the effect is still shown; 0.2 s later it is hidden.
        m.PlayCamEft();
        rig.Run(0.9);
        Assert.True(eft.ActiveSelf);
        rig.Run(0.2);
        Assert.False(eft.ActiveSelf);
        Assert.Equal(0, m.camEftId);

        m.PlayCamEft();
        EngineObject.DestroyImmediate(m.SceneObject);
        rig.Run(2);
        Assert.True(eft.ActiveSelf);
    }

    [Fact]
    public void Culling_is_hidden_and_restored_once_whatever_the_order_of_calls()
    {
        var m = Manager("MainCam0");
        m.ToggleCameraCulling(true); // nothing hidden yet: nothing to restore
        Assert.Equal((0b0110, 0b1010), (main.CullingMask, sceneCamera.CullingMask));

        m.ToggleCameraCulling(false);
        // The second hide must not save the zero masks as the ones to restore, or the single
        // restore below would bring back 0.
        m.ToggleCameraCulling(false);
        Assert.Equal((0, 0), (main.CullingMask, sceneCamera.CullingMask));

        m.ToggleCameraCulling(true);
        Assert.Equal((0b0110, 0b1010), (main.CullingMask, sceneCamera.CullingMask));
    }

    [Fact]
    public void The_scene_camera_follows_the_main_cameras_field_of_view()
    {
        Manager("MainCam0");
        main.FieldOfView = 33;
        // Keeps the director from putting a shot's lens over the 33 set by hand.
        brain.Enabled = false;
        rig.Step();
        Assert.Equal(33, sceneCamera.FieldOfView);
    }

    /// <summary>
    /// The allowed range is 30 degrees either side of the origin, wrapped at 360, and a value
    /// outside goes to the nearer edge. Origin 350 allows 320 to 20: 100 is 80 from 20 and 140 from
    /// 320, so it becomes 20, while 200 becomes 320.
    /// </summary>
    [Theory]
    [InlineData(350f, 100f, 20f)]
    [InlineData(350f, 200f, 320f)]
    [InlineData(350f, 10f, 10f)]
    [InlineData(180f, 100f, 150f)]
    [InlineData(180f, 300f, 210f)]
    [InlineData(10f, 200f, 340f)]
    [InlineData(10f, 100f, 40f)]
    public void The_free_look_clamp_keeps_the_angle_in_the_dead_zone_around_its_start(float origin, float value, float expected)
    {
        var clamp = new SceneObject("clamp").AddComponent<ClampFreeLookX>();
        clamp.originVal = origin;
        Assert.Equal(expected, clamp.Clamp(value), 3);
    }

    [Fact]
    public void The_free_look_clamp_reads_its_start_angle_and_clamps_the_orbit_each_frame()
    {
        var obj = new SceneObject("orbit");
        var orbit = obj.AddComponent<OrbitShot>();
        orbit.YawAxis.Value = -10;
        var clamp = obj.AddComponent<ClampFreeLookX>();
        clamp.mFreeLook = orbit;
        rig.Step();
        // The start angle of -10 is stored as its equivalent in 0 to 360. The range around it
        // crosses 0, which is why it is kept as two pieces, 320 to 360 and 0 to 20.
        Assert.Equal(350, clamp.originVal);
        orbit.YawAxis.Value = 100;
        rig.Step();
        Assert.Equal(20, orbit.YawAxis.Value, 3);
        Assert.Equal((320f, 360f, 0f, 20f), (clamp.min1, clamp.max1, clamp.min2, clamp.max2));
    }

    [Fact]
    public void The_stage_camera_sits_where_its_view_of_the_ui_plane_matches_the_stage()
    {
        UIStage.For(rig.Player);
        var stageObj = new SceneObject("stage 3d");
        var cam = stageObj.AddComponent<Camera>();
        cam.Projection = Projection.Orthographic;
        stageObj.AddComponent<StageCameraView>();
        rig.Player.App.SetScreenSize(1920, 1080);

        StageCameraView.Apply();

        var p = cam.Transform.LocalPosition;
        Assert.Equal((8.88f, -5f, -8.660f), (MathF.Round(p.X, 3), p.Y, MathF.Round(p.Z, 3)));
        Assert.Equal(Projection.Perspective, cam.Projection);

        StageCameraView.ChangeCamera(true);
        Assert.False(cam.Enabled);
        Assert.True(StageCameraView.mOrtCamera!.Enabled);
        StageCameraView.ChangeCamera(false);
        Assert.True(cam.Enabled);
        Assert.False(StageCameraView.mOrtCamera.Enabled);

        // A screen without area gives no usable aspect ratio, so Apply must warn and leave the
        // last position alone.
        rig.Player.App.SetScreenSize(0, 0); // minimised
        StageCameraView.Apply();
        Assert.Equal(p, cam.Transform.LocalPosition);
        Assert.Contains(rig.Log.Of(Engine.Runtime.LogKind.Warning), w => w.Contains("0x0"));
    }
}
