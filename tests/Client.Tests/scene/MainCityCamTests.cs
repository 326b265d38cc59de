/*
 * Tests the city camera controller by calling its gesture handlers directly. The controller sits
 * on a rig object with the tagged main camera as its child: a swipe moves the rig over the ground,
 * while a pinch changes the field of view, from which two curves set the camera's pitch and
 * height. The constructor's pose, with field of view 30, pitch 28 and height 17, is the base for
 * the numbers expected in the tests.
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
public sealed class MainCityCamTests : IDisposable
{
    private readonly SceneRig rig = new();
    private readonly MainCityCamCtrl ctrl;
    private readonly Camera camera;

    public MainCityCamTests()
    {
        UIStage.For(rig.Player);
        ctrl = new SceneObject("rig").AddComponent<MainCityCamCtrl>();
        var camObj = new SceneObject("Main Camera", ctrl.Transform) { Tag = MainCamera.Tag };
        camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 30;
        camObj.Transform.LocalPosition = new Vector3(0, 17, -10);
        camObj.Transform.LocalEulerAngles = new Vector3(28, 0, 0);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A swipe of 100 moves the rig one unit, and a swipe along X moves it the opposite way. The
    /// radius lies between 29.99 and 30.01: a step past it is not shortened to the edge but leaves
    /// the rig where it was.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f, 1f)]
    [InlineData(100f, 0f, -1f, 0f)]
    [InlineData(0f, 2999f, 0f, 29.99f)]
    [InlineData(0f, 3001f, 0f, 0f)]
    public void A_swipe_pans_over_the_ground_and_a_step_leaving_the_radius_is_dropped_whole(float dx, float dy, float x, float z)
    {
        ctrl.OnSwipeMove(new Vector2(dx, dy));
        var p = ctrl.Transform.Position;
        Assert.Equal((x, 0f, z), (MathF.Round(p.X, 3), p.Y, MathF.Round(p.Z, 3)));
    }

    [Fact]
    public void A_camera_looking_straight_down_still_pans_without_nan()
    {
        // The view direction now has no part along the ground, and normalising that zero vector
        // would give NaN. The pan must still cover one unit; its direction is left open.
        camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        ctrl.OnSwipeMove(new Vector2(0, 100));
        var p = ctrl.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z));
        Assert.Equal(1f, new Vector2(p.X, p.Z).Length, 3);
    }

    /// <summary>
    /// Each unit of delta takes ten off the field of view, held between 15 and 45. At 29 the camera
    /// is 14/30 of the way up that range, where the curves give about -1 and -3.3, hence a pitch of
    /// 27 and a height of 13.7.
    /// </summary>
    [Theory]
    [InlineData(-5f, 45f, 38f, 17f)]
    [InlineData(5f, 15f, 18f, 11f)]
    [InlineData(0.1f, 29f, 27.0f, 13.7f)]
    [InlineData(-1.5f, 45f, 38f, 17f)]
    public void Pinching_zooms_within_its_bounds_and_the_curves_set_pitch_and_height(float delta, float fov, float pitch, float height)
    {
        ctrl.OnPinch(delta);
        Assert.Equal(fov, camera.FieldOfView, 3);
        // The field of view changes at once, but pitch and height are tweened and need these
        // frames to arrive.
        rig.Step(5);
        Assert.Equal(pitch, camera.Transform.LocalEulerAngles.X, 1);
        Assert.Equal(height, camera.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_curves_are_flat_at_the_ends_and_meet_in_the_middle()
    {
        Assert.Equal((0f, -3f), (ctrl.pinchAngleCurve.Evaluate(0.5f), ctrl.pinchPosCurve.Evaluate(0.5f)));
        // Outside 0 to 1 the curve holds its end values.
        Assert.Equal((-10f, 10f, 10f), (ctrl.pinchAngleCurve.Evaluate(-1), ctrl.pinchAngleCurve.Evaluate(1), ctrl.pinchAngleCurve.Evaluate(2)));
        // This is the smooth step 3t² - 2t³ at t = 0.25, which is 0.15625, so the result is
        // -6.875.
        Assert.Equal(-10 + 20 * (3 * 0.0625f - 2 * 0.015625f), ctrl.pinchAngleCurve.Evaluate(0.25f), 5);
    }

    [Fact]
    public void Ten_pinch_steps_are_tweened_and_the_eleventh_applies_at_once()
    {
        // The total would take the field of view far below its range, so it stops at 15. No frame
        // has run yet, so the height is still the starting 17.
        for (int i = 0; i < 10; i++) ctrl.OnPinch(0.5f);
        Assert.Equal(15, camera.FieldOfView);
        Assert.Equal(17f, camera.Transform.Position.Y, 3); // still tweening
        ctrl.OnPinch(0.5f);
        Assert.Equal(11, ctrl.pinchedTime);
        Assert.Equal(11f, camera.Transform.Position.Y, 3);
        Assert.Equal(18f, camera.Transform.LocalEulerAngles.X, 2);
        rig.Step(5); // the killed tweens do not pull it back
        Assert.Equal(11f, camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void Setting_a_new_touch_holder_retires_the_old_recognisers()
    {
        var first = new UIElement();
        var second = new UIElement();
        ctrl.SetTouchHolder(first);
        var oldPinch = ctrl.pinchGesture!;
        // Makes the count of pinches 1, so its reset to 0 below can be seen, and brings the field
        // of view to 29.
        ctrl.OnPinch(0.1f);
        ctrl.SetTouchHolder(second);
        Assert.Equal(0, ctrl.pinchedTime);
        Assert.True(oldPinch.IsDisposed);

        // The disposed recogniser must no longer reach the controller: the view stays at 29, and
        // only the new one takes it to 19.
        oldPinch.Pinch(1);
        Assert.Equal(29f, camera.FieldOfView, 3);
        ctrl.pinchGesture!.Pinch(1);
        Assert.Equal(19f, camera.FieldOfView, 3);

        EngineObject.DestroyImmediate(ctrl.SceneObject);
        Assert.True(ctrl.pinchGesture is null && ctrl.swipeGesture is null);
    }

    [Fact]
    public void The_fly_through_starts_from_the_beginning_of_its_track()
    {
        var vCam = new SceneObject("fly");
        var rail = new SceneObject("rail").AddComponent<CameraRail>();
        var cart = new SceneObject("cart", vCam.Transform).AddComponent<RailCart>();
        cart.Rail = rail;
        // Assigned before the touch holder is set, after which the fly-through object is expected
        // to be inactive without any frame having run.
        ctrl.vCam = vCam;
        ctrl.SetTouchHolder(new UIElement());
        Assert.False(vCam.ActiveSelf);

        ctrl.PlayCameraAni(true);
        Assert.True(vCam.ActiveSelf);
        Assert.Equal(0, cart.Position);
        ctrl.PlayCameraAni(false);
        Assert.False(vCam.ActiveSelf);
    }
}
