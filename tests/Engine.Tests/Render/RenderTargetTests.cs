/*
 * Covers drawing outside the normal camera list, and the callbacks and matrices of a camera. A
 * manual Render call only queues a request, and the following Step publishes it for one frame.
 * CameraPass.Run is called directly with a draw callback, which lets Recorder components log the
 * order of events. Render targets are also kept in a static registry until Release, so the tests
 * that create one release it.
 */
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Render;

public class RenderTargetTests
{
    /// <summary>
    /// Logs each callback in call order. The test's draw callback writes to the same list, so one
    /// comparison shows where the drawing falls among the callbacks.
    /// </summary>
    private sealed class Recorder : Behaviour, ICameraListener, IImageEffect
    {
        public readonly List<string> Calls = [];
        public Material? Effect;
        public bool Throw;

        public void BeforeCull(Camera camera) => Calls.Add("cull");
        public void BeforeDraw(Camera camera) => Calls.Add("before");
        public void AfterDraw(Camera camera) => Calls.Add("after");

        public void ProcessImage(ImageEffectPass pass)
        {
            // Throws before logging or submitting anything, so a failing effect contributes no
            // step.
            if (Throw) throw new InvalidOperationException("broken effect");
            Calls.Add($"image {pass.SourceWidth}x{pass.SourceHeight}");
            if (Effect is null) pass.Copy();
            else pass.Apply(Effect);
        }
    }

    [Fact]
    public void Manual_renders_are_published_with_the_next_frame_and_then_cleared()
    {
        using var test = new TestPlayer();
        var target = new RenderTarget(256, 128, depthBits: 0, name: "shadowmap_texture");
        var camera = new SceneObject("shadow camera").AddComponent<Camera>();
        // A disabled camera stays out of the per-frame camera list but can still be rendered by
        // hand.
        camera.Enabled = false;
        camera.TargetTexture = target.Texture;
        var wipe = new Material(BuiltInShaders.CircleWipe);

        test.Step();
        Assert.True(camera.Render(wipe));
        Assert.Empty(test.Player.Render.ManualRenders);
        test.Step();

        var request = Assert.Single(test.Player.Render.ManualRenders);
        Assert.Same(camera, request.Camera);
        Assert.Same(target.Texture, request.Target);
        Assert.Same(wipe, request.PostProcess);
        // One Step had completed when Render was called, so the request carries frame 1 although
        // the second Step publishes it.
        Assert.Equal(1, request.Frame);
        Assert.Same(target, RenderTarget.Of(request.Target));
        Assert.DoesNotContain(camera, test.Player.Render.Cameras);

        test.Step();
        Assert.Empty(test.Player.Render.ManualRenders);
        target.Release();
        Assert.Null(RenderTarget.Of(target.Texture));
        Assert.DoesNotContain(target, RenderTarget.Live);
    }

    [Fact]
    public void A_destroyed_camera_draws_nothing_and_says_so()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var camera = new SceneObject("gone").AddComponent<Camera>();
        // Queued while the camera is still alive. The Step below must drop this request too,
        // besides the call after destruction being refused.
        camera.Render();
        camera.SceneObject.DestroyImmediate();
        Assert.False(camera.Render());
        test.Step();
        Assert.Empty(test.Player.Render.ManualRenders);
        Assert.True(log.Has(LogKind.Error, "destroyed"));
    }

    [Fact]
    public void A_zero_sized_target_becomes_one_pixel()
    {
        // Zero and negative sizes are both raised to 1.
        var target = new RenderTarget(0, -5);
        Assert.Equal((1, 1), (target.Width, target.Height));
        target.Release();
    }

    [Fact]
    public void Camera_pass_calls_listeners_around_the_draw_then_the_live_effects()
    {
        using var test = new TestPlayer();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var first = camera.SceneObject.AddComponent<Recorder>();
        var broken = camera.SceneObject.AddComponent<Recorder>();
        broken.Throw = true;
        var off = camera.SceneObject.AddComponent<Recorder>();
        off.Enabled = false;
        first.Effect = new Material(BuiltInShaders.CircleWipe);
        using var log = new LogCapture();

        var steps = CameraPass.Run(camera, 640, 360, () => first.Calls.Add("draw"));

        Assert.Equal(["cull", "before", "draw", "after", "image 640x360"], first.Calls);
        Assert.Empty(off.Calls);
        // The result lists the materials applied, in order. The throwing effect is logged and
        // skipped, and the disabled one is not called, which leaves one entry.
        Assert.Equal([first.Effect], steps);
        Assert.True(log.Has(LogKind.Exception, "broken effect"));
    }

    [Fact]
    public void Camera_matrices_follow_the_lens_unless_set_by_hand()
    {
        using var test = new TestPlayer();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Aspect = 2f;
        camera.FieldOfView = 90f;
        camera.Transform.Position = new Vector3(0, 0, -10);

        var p = camera.ProjectionMatrix;
        // With a 90 degree vertical field of view, M11 is 1 / tan(45°) = 1, and M00 is that
        // divided by the aspect of 2.
        Assert.Equal(0.5f, p.M00, 4);
        Assert.Equal(1f, p.M11, 4);
        var view = camera.WorldToCameraMatrix;
        // The origin lies 10 units along +Z from the camera, and the view matrix negates Z, giving
        // -10.
        Assert.True(Vector3.NearlyEqual(new Vector3(0, 0, -10), view.MultiplyPoint(Vector3.Zero)));

        var flipped = Projections.Scale(new Vector3(-1, 1, 1)) * p;
        // A matrix set by hand replaces the one computed from the lens until ResetProjectionMatrix
        // is called. The mirror on X turns 0.5 into -0.5.
        camera.ProjectionMatrix = flipped;
        Assert.Equal(-0.5f, camera.ProjectionMatrix.M00, 4);
        camera.ResetProjectionMatrix();
        Assert.Equal(0.5f, camera.ProjectionMatrix.M00, 4);

        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = 5f;
        // The orthographic size is half the visible height, so M11 is 1 / 5 = 0.2.
        Assert.Equal(0.2f, camera.ProjectionMatrix.M11, 4);
        camera.Aspect = float.NaN;
        // An invalid aspect must not spread into the matrix, where it would spoil every
        // transformed point.
        Assert.True(float.IsFinite(camera.ProjectionMatrix.M00));
    }
}
