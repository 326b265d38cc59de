/*
 * Checks the scene's rendering helpers: mirrored cameras, projector shadows, the circle wipe and
 * floor sorting. Each test builds objects on the rig's player, advances frames with rig.Step or
 * runs one camera with CameraPass.Run, then reads the state left on cameras, materials and the
 * player's lighting. The order matters in several places, because components do their work at
 * creation, on a frame or around a draw.
 */
using Client.Scene;
using Client.Tests.Core;
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Scene;

[Collection(ProcessWideState.Name)]
public sealed class RenderHelperTests : IDisposable
{
    private readonly SceneRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void A_mirror_flips_the_projection_and_inverts_culling_only_around_its_draw(bool flip, float sign)
    {
        var obj = new SceneObject("mirror");
        var camera = obj.AddComponent<Camera>();
        // Read before the mirror is added, so it is the unflipped projection to compare with.
        var normal = camera.ProjectionMatrix;
        obj.AddComponent<MirrorCamera>().flipHorizontal = flip;
        // Nullable, so a draw callback that never ran leaves null and fails the comparison instead
        // of passing as false.
        bool? invertedDuringDraw = null;

        CameraPass.Run(camera, 800, 600, () => invertedDuringDraw = rig.Player.Lighting.InvertCulling);
        // The second pass guards against a flip that accumulates: negating M00 twice would bring
        // back the positive sign.
        CameraPass.Run(camera, 800, 600);

        Assert.Equal(normal.M00 * sign, camera.ProjectionMatrix.M00, 5);
        Assert.Equal(normal.M11, camera.ProjectionMatrix.M11, 5);
        Assert.Equal(flip, invertedDuringDraw);
        Assert.False(rig.Player.Lighting.InvertCulling);
    }

    [Fact]
    public void Projector_shadows_render_the_shadow_camera_into_its_texture_every_frame()
    {
        var cam = new SceneObject("shadow cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, 0);
        var projector = new SceneObject("projector").AddComponent<TextureProjector>();
        var shadow = SceneRig.Make<ProjectorShadow>("shadows", s =>
        {
            s.shadowCamera = cam;
            s.projector = projector;
            // The fractional width checks that the size is cut to whole pixels, 512.7 becoming 512
            // and not 513.
            s.shadowSize = new Vector2(512.7f, 256);
        });
        rig.Step(2);

        // Held in a local because the last assertion still needs it after its owner is destroyed.
        var target = shadow.shadowTexture!;
        Assert.Equal((512, 256, 0, true, "shadowmap_texture"), (target.Width, target.Height, target.DepthBits, target.PowerOfTwo, target.Name));
        // The camera is switched off so that it does not also draw as a normal camera; its picture
        // comes from the manual renders checked below.
        Assert.False(cam.Enabled);
        Assert.Same(target.Texture, cam.TargetTexture);
        Assert.Same(target.Texture, projector.Material!.GetTexture(ProjectorShadow.ShadowTexProperty));
        // Projection times view, in that order, takes a world point into the shadow camera's clip
        // space. Swapping the factors gives a different matrix.
        var expected = cam.ProjectionMatrix * cam.WorldToCameraMatrix;
        Assert.Equal(expected, projector.Material.GetMatrix(ProjectorShadow.ShadowMatrixProperty));
        Assert.Contains(rig.Player.Render.ManualRenders, r => r.Camera == cam && r.Target == target.Texture);

        EngineObject.DestroyImmediate(shadow.SceneObject);
        Assert.True(target.IsReleased);
    }

    [Fact]
    public void Projector_shadows_without_their_camera_log_and_switch_off()
    {
        // Neither camera nor projector is set. One frame must be enough to log a single error and
        // disable the component, so that it does not log again on each frame.
        var shadow = SceneRig.Make<ProjectorShadow>("shadows");
        rig.Step();
        Assert.False(shadow.Enabled);
        Assert.Null(shadow.shadowTexture);
        Assert.Single(rig.Log.Of(LogKind.Error));
    }

    /// <summary>
    /// Builds a wipe that is ready to fade. The linear ease and the duration of one second make the
    /// size proportional to elapsed time, and the step lets the new components get through their
    /// first frame before a fade is started.
    /// </summary>
    private (CameraFilterPack_TV_WideScreenCircle Wipe, Camera Camera) Wipe()
    {
        var obj = new SceneObject("screen");
        var camera = obj.AddComponent<Camera>();
        var wipe = obj.AddComponent<CameraFilterPack_TV_WideScreenCircle>();
        wipe.TweenTime = 1;
        wipe.tweenEase = Engine.Tween.Ease.Linear;
        rig.Step();
        return (wipe, camera);
    }

    [Fact]
    public void A_wipe_grows_the_circle_through_its_material_and_switches_off_when_done()
    {
        var (wipe, camera) = Wipe();
        Assert.True(wipe.FadeIn());
        // While the wipe runs, the viewport is a hair smaller than the full screen. The full
        // rectangle is back once it ends.
        Assert.Equal(new Rect(0, 0, 0.999f, 0.999f), camera.Viewport);
        // Five frames of 0.1 s are half of the one-second tween, so the size is half of 0.555,
        // about 0.2775.
        rig.Step(5, 0.1); // half way
        Assert.Equal(0.555f / 2, wipe.Size, 3);
        var steps = CameraPass.Run(camera, 640, 480);
        // A camera pass returns the materials of its image effects. Exactly one is expected while
        // the wipe is active and none after it.
        var m = Assert.Single(steps)!;
        Assert.Equal((BuiltInShaders.CircleWipe, wipe.Size, 0.05f, new Vector4(640, 480, 0, 0)), (m.ShaderName, m.GetFloat("_Value"), m.GetFloat("_Value2"), m.GetVector("_ScreenSize")));

        // Six more frames bring the total to 1.1 s, safely past the end despite rounding in the
        // summed steps.
        rig.Step(6, 0.1);
        Assert.False(wipe.Enabled);
        Assert.Equal(0.555f, wipe.Size, 4);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Viewport);
        Assert.Null(wipe.SCMaterial);
        Assert.Empty(CameraPass.Run(camera, 640, 480));

        // Starting again after the wipe has disabled itself and dropped its material shows that a
        // fade can set up both anew.
        Assert.True(wipe.FadeOut());
        rig.Step(12, 0.1);
        Assert.Equal(0f, wipe.Size);
        Assert.False(wipe.Enabled);
    }

    [Fact]
    public void A_wipe_without_image_effects_or_without_its_shader_reports_failure()
    {
        var (wipe, camera) = Wipe();
        RenderDevice.SupportsImageEffects = false;
        Assert.False(wipe.FadeIn());
        // Support is restored so that the second failure can only come from the missing shader.
        RenderDevice.SupportsImageEffects = true;

        // Both sources go, the registry entry and the reference held by the component, since
        // either could still supply the shader.
        ShaderRegistry.Remove(BuiltInShaders.CircleWipe);
        wipe.SCShader = null;
        Assert.False(wipe.FadeOut());
        Assert.Contains(rig.Log.Of(LogKind.Error), e => e.Contains("missing"));
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Viewport);
    }

    [Fact]
    public void A_floor_renderer_goes_on_the_floor_layer_and_is_drawn_under_what_stands_on_it()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // The hero is created before the floor, so drawing in creation order would give the wrong
        // result and the final assertion would notice.
        var hero = new SceneObject("hero").AddComponent<MeshVisual>();
        hero.Mesh = Mesh.Quad();
        var floor = new SceneObject("floor");
        var mesh = floor.AddComponent<MeshVisual>();
        mesh.Mesh = Mesh.Quad();
        floor.AddComponent<FloorSortingOrder>();
        // Checked before a frame has run: adding the component is enough to set layer and order on
        // the visual already present.
        Assert.Equal(("Floor", 100), (mesh.SortingLayer, mesh.SortingOrder));

        rig.Step();
        Assert.Equal(new Visual[] { mesh, hero }, rig.Player.Render.VisibleTo(camera));
    }
}
