using Engine.Maths;
using Engine.Raylib.Fonts;
using Engine.Raylib.Rendering;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Raylib.Tests.Window;

/// <summary>A render list and a GUI pass drawn by the real renderer in a window in this process, checked pixel by pixel.</summary>
[Collection(DisplayCollection.Name)]
public sealed class RendererTests(TestDisplay display) : IDisposable
{
    private const int Width = 320;
    private const int Height = 200;
    private static readonly DrawColor Sky = new(10, 20, 30);
    private static readonly DrawColor Inset = new(200, 0, 200);
    private static readonly DrawColor TopLeft = new(220, 30, 40);
    private static readonly DrawColor TopRight = new(30, 200, 60);
    private static readonly DrawColor BottomLeft = new(40, 60, 230);
    private static readonly DrawColor BottomRight = new(240, 220, 20);
    private static readonly DrawColor Repainted = new(0, 160, 160);
    private readonly TempPlayer temp = new(Width, Height);

    [Fact]
    public void Cameras_sprites_meshes_text_and_gui_reach_the_screen()
    {
        display.UseInThisProcess();
        var player = temp.Player;
        var shots = new[] { Path.Combine(temp.Folder, "first.png"), Path.Combine(temp.Folder, "second.png") };

        // Main camera: one world unit per 100 pixels, looking down +z.
        var main = new SceneObject("main camera").AddComponent<Camera>();
        main.Projection = Projection.Orthographic;
        main.OrthographicSize = 1;
        main.ClearColor = ToColor(Sky);
        main.Transform.Position = new Vector3(0, 0, -10);

        // A later camera in the top-right quarter that sees only an empty layer: its clear colour shows, nothing else.
        var inset = new SceneObject("inset camera").AddComponent<Camera>();
        inset.Projection = Projection.Orthographic;
        inset.Depth = 1;
        inset.Viewport = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        inset.CullingMask = 1 << 5;
        inset.ClearColor = ToColor(Inset);

        // A 2x2 texture, rows from the top, as an 80-pixel sprite centred at (-0.8, 0): screen (80, 100).
        var texture = new Texture(2, 2, Pixels(TopLeft, TopRight, BottomLeft, BottomRight));
        var sprite = new SceneObject("sprite").AddComponent<SpriteVisual>();
        sprite.Sprite = new Sprite(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2.5f);
        sprite.Transform.Position = new Vector3(-0.8f, 0, 0);

        // A red quad mesh, 40 pixels wide, centred at screen (160, 40).
        var mesh = new SceneObject("mesh").AddComponent<MeshVisual>();
        mesh.Mesh = Mesh.Quad();
        mesh.Material = new Material(BuiltInShaders.Standard);
        mesh.Material.SetColor(SceneRenderer.ColorProperty, Color.Red);
        mesh.Transform.Position = new Vector3(0, 0.6f, 0);
        mesh.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);

        // A larger blue quad behind it, drawn later: depth testing keeps the red one in front.
        var behind = new SceneObject("mesh behind").AddComponent<MeshVisual>();
        behind.Mesh = Mesh.Quad();
        behind.Material = new Material(BuiltInShaders.Standard);
        behind.Material.SetColor(SceneRenderer.ColorProperty, Color.Blue);
        behind.Transform.Position = new Vector3(0, 0.6f, 1);
        behind.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);

        // Text centred at screen (240, 100).
        var text = new SceneObject("text").AddComponent<TextVisual>();
        text.Text = "字A";
        text.FontSize = 40;
        text.Transform.Position = new Vector3(0.8f, 0, 0);

        // A GUI box in the bottom-left corner, clipped to 30 of its 60 pixels by a 30-pixel-wide area.
        new SceneObject("gui").AddComponent<BoxGui>();

        int frames = 0, uploadsAfterFirst = 0, uploadsAfterSecond = 0;
        using (var window = NativeWindow.Open("renderer test", Width, Height))
        using (var font = GlyphFont.LoadCjk(baseSize: 32))
        using (var renderer = new FrameRenderer(font))
        {
            renderer.Attach(player);
            window.Run(dt =>
            {
                player.Step(dt);
                renderer.Draw(player);
                window.Canvas.SaveScreenshot(shots[frames]);
                frames++;
                if (frames == 1)
                {
                    uploadsAfterFirst = renderer.Textures.Uploads;
                    texture.SetPixels(Pixels(Repainted, Repainted, Repainted, Repainted));
                    return true;
                }

                uploadsAfterSecond = renderer.Textures.Uploads;
                return false;
            });
        }

        var first = RgbaImage.Load(shots[0]);
        Assert.Equal(Sky, first[5, 5]);
        Assert.Equal(Sky, first[300, 190]);
        Assert.Equal(Inset, first[300, 20]); // viewport origin is the bottom-left
        Assert.Equal(Sky, first[230, 60]);
        Assert.Equal(TopLeft, first[60, 80]);
        Assert.Equal(TopRight, first[100, 80]);
        Assert.Equal(BottomLeft, first[60, 120]);
        Assert.Equal(BottomRight, first[100, 120]);
        Assert.Equal(Sky, first[30, 100]); // the sprite ends at x 40
        var shaded = Lit(Color.Red, player.Lighting);
        Assert.True(Near(shaded, first[160, 40]), $"mesh pixel {first[160, 40]}, expected about {shaded}");
        var shadedBehind = Lit(Color.Blue, player.Lighting);
        Assert.True(Near(shadedBehind, first[135, 40]), $"mesh behind pixel {first[135, 40]}, expected about {shadedBehind}");
        Assert.Equal(Sky, first[160, 75]); // the meshes end at y 70
        var textInk = Ink.Find(first, 70, 130).CountWhere(x => x is > 190 and < 290);
        Assert.True(textInk > 100, $"text has {textInk} lit pixels");
        Assert.Equal(BoxGui.Fill, first[10, 190]);
        Assert.Equal(Sky, first[45, 190]); // clipped off

        var second = RgbaImage.Load(shots[1]);
        Assert.Equal(Repainted, second[60, 80]);
        Assert.Equal(Repainted, second[100, 120]);
        Assert.Equal((1, 2), (uploadsAfterFirst, uploadsAfterSecond));
    }

    /// <summary>A lit surface facing the camera: the scene's ambient for its normal plus the fixed key light.</summary>
    private static DrawColor Lit(Color color, SceneLighting lighting) =>
        TextPainter.ToDrawColor(FlatShading.Shade(color, Vector3.Back, lighting.AmbientFor(Vector3.Back)));

    private static bool Near(DrawColor a, DrawColor b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    private static Color ToColor(DrawColor c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    private static byte[] Pixels(params DrawColor[] colors) => colors.SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray();

    public void Dispose() => temp.Dispose();

    /// <summary>Draws one opaque box through the GUI pass, inside a narrower area that clips it.</summary>
    private sealed class BoxGui : Behaviour
    {
        public static readonly DrawColor Fill = new(250, 250, 250);

        protected override void OnDrawGui()
        {
            var gui = Player.Gui;
            gui.BeginArea(new Rect(0, Height - 20, 30, 20));
            var style = new Engine.Gui.ControlStyle("box") { Background = ToColor(Fill) };
            gui.Label("", style, Engine.Gui.LayoutOption.Width(60), Engine.Gui.LayoutOption.Height(20));
            gui.EndArea();
        }
    }
}
