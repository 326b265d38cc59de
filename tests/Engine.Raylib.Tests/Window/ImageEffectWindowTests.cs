using Engine.Maths;
using Engine.Particles;
using Engine.Render;
using Engine.Scene;

namespace Engine.Raylib.Tests.Window;

/// <summary>Image effects, render targets, manual renders and particles as the window shows them.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ImageEffectWindowTests(TestDisplay display) : IDisposable
{
    private const int Width = 320;
    private const int Height = 200;
    private readonly TempPlayer temp = new(Width, Height);

    [Fact]
    public void Circle_wipe_half_way_shows_the_centre_and_blacks_out_the_corners()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ClearColor = Color.White;
        var wipe = camera.SceneObject.AddComponent<Wipe>();
        wipe.Material.SetFloat("_Value", 0.555f / 2);
        wipe.Material.SetFloat("_Value2", 0.05f);

        var image = SceneShot.Take(display, temp, Width, Height);

        Assert.Equal(new ImageEffectPass(Width, Height).SourceWidth, wipe.SeenWidth);
        Assert.Equal(DrawColor.White, image[160, 100]);
        Assert.Equal(DrawColor.White, image[160 + 60, 100]); // 0.16 of the diagonal out
        Assert.Equal(DrawColor.White, image[160, 100 - 50]);
        foreach (var (x, y) in new[] { (0, 0), (Width - 1, 0), (0, Height - 1), (Width - 1, Height - 1), (160 + 130, 100) })
            Assert.Equal(DrawColor.Black, image[x, y]);
    }

    [Fact]
    public void Target_cameras_and_manual_renders_draw_into_images_that_materials_sample_and_particles_face_the_camera()
    {
        // An offscreen camera on layer 8 sees a red sprite over the top-left quarter of its green view.
        var target = new RenderTarget(64, 64, name: "test target");
        var offscreen = Ortho("offscreen", Color.Green, depth: -1);
        offscreen.CullingMask = 1 << 8;
        offscreen.TargetTexture = target.Texture;
        var red = new SceneObject("red") { Layer = 8 }.AddComponent<SpriteVisual>();
        red.Sprite = new Sprite(Solid(255, 0, 0), new Rect(0, 0, 1, 1), Vector2.Zero, pixelsPerUnit: 1);
        red.Transform.Position = new Vector3(-1, 0, 0);

        // A disabled camera drawn once by hand into a second target, through a half-open wipe.
        var manualTarget = new RenderTarget(16, 16, name: "manual target");
        var manual = Ortho("manual", Color.Blue, depth: 0);
        manual.CullingMask = 1 << 9;
        manual.Enabled = false;
        manual.TargetTexture = manualTarget.Texture;
        var halfOpen = new Material(BuiltInShaders.CircleWipe);
        halfOpen.SetFloat("_Value", 0.25f);
        halfOpen.SetVector("_ScreenSize", new Vector4(16, 16, 0, 0));
        Assert.True(manual.Render(halfOpen));

        // A camera left pointing at a released target draws nowhere, the screen least of all.
        var released = new RenderTarget(8, 8, name: "released");
        released.Release();
        var stale = Ortho("stale", Color.Red, depth: -2);
        stale.TargetTexture = released.Texture;

        // The screen camera shows both images as sprites, and an emitter's particles.
        Ortho("screen", Color.Black, depth: 1).CullingMask = 1;
        Show(target.Texture, -1f);
        Show(manualTarget.Texture, 0.6f);
        var emitter = new SceneObject("emitter").AddComponent<ParticleSource>();
        emitter.Transform.Position = new Vector3(1.2f, -0.6f, 0);
        emitter.Speed = 0;
        emitter.Lifetime = 10;
        emitter.Size = 0.3f;
        emitter.Color = emitter.EndColor = new Color(1, 1, 0);
        emitter.Emit(5);

        var image = SceneShot.Take(display, temp, Width, Height);

        // The target sprite spans screen x 20..100, y 60..140: red on its top-left quarter only.
        Assert.Equal(new DrawColor(255, 0, 0), image[40, 80]);
        Assert.Equal(new DrawColor(0, 255, 0), image[80, 80]);
        Assert.Equal(new DrawColor(0, 255, 0), image[40, 120]);
        Assert.Equal(new DrawColor(0, 255, 0), image[80, 120]);
        Assert.Equal(new DrawColor(0, 0, 255), image[220, 100]);
        Assert.Equal(new DrawColor(0, 0, 0), image[183, 63]);
        Assert.Equal(new DrawColor(255, 255, 0), image[280, 160]);
        Assert.Equal(DrawColor.Black, image[280, 140]); // particles 30 pixels wide
        Assert.Equal(DrawColor.Black, image[160, 10]);
        Assert.Single(temp.Player.Render.ManualRenders);
    }

    [Fact]
    public void A_projector_darkens_what_it_covers_where_its_texture_has_alpha_through_the_shadow_matrix()
    {
        Ortho("screen", Color.Black, depth: 0);
        var floor = new SceneObject("floor").AddComponent<MeshVisual>();
        floor.Mesh = Mesh.Quad();
        floor.Material = new Material(BuiltInShaders.Unlit);
        floor.Transform.LocalScale = new Vector3(2, 2, 1);

        // A square shadow camera over the floor; only the top-left texel of the shadow image casts.
        var shadowCamera = Ortho("shadow camera", Color.Black, depth: 0);
        shadowCamera.Enabled = false;
        shadowCamera.Aspect = 1;
        var projector = new SceneObject("projector").AddComponent<TextureProjector>();
        projector.Material = new Material(BuiltInShaders.ProjectorShadow);
        projector.Material.SetTexture("_ShadowTex", new Texture(2, 2, [0, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        projector.Material.SetMatrix("ShadowMatrix", RenderDevice.DeviceProjection(shadowCamera.ProjectionMatrix, true) * shadowCamera.WorldToCameraMatrix);

        var image = SceneShot.Take(display, temp, Width, Height);

        // The floor spans screen x 60..260 over the whole height.
        Assert.Equal(DrawColor.Black, image[110, 50]);
        Assert.Equal(DrawColor.White, image[210, 50]);
        Assert.Equal(DrawColor.White, image[110, 150]);
        Assert.Equal(DrawColor.White, image[210, 150]);
        Assert.Equal(DrawColor.Black, image[30, 50]);
    }

    private static Camera Ortho(string name, Color clear, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = 1;
        camera.ClearColor = clear;
        camera.Depth = depth;
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    private static void Show(Texture image, float x)
    {
        var sprite = new SceneObject("shows " + image.Name).AddComponent<SpriteVisual>();
        sprite.Sprite = new Sprite(image, new Rect(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit: image.Width / 0.8f);
        sprite.Transform.Position = new Vector3(x, 0, 0);
    }

    private static Texture Solid(byte r, byte g, byte b) => new(1, 1, [r, g, b, 255]);

    public void Dispose() => temp.Dispose();

    /// <summary>A screen wipe as a scene component would drive it: the image goes through the circle material.</summary>
    private sealed class Wipe : Behaviour, IImageEffect
    {
        public Material Material { get; } = new(BuiltInShaders.CircleWipe);

        public int SeenWidth { get; private set; }

        public void ProcessImage(ImageEffectPass pass)
        {
            SeenWidth = pass.SourceWidth;
            Material.SetVector("_ScreenSize", new Vector4(pass.SourceWidth, pass.SourceHeight, 0, 0));
            pass.Apply(Material);
        }
    }
}
