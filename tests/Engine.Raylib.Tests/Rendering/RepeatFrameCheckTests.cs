/*
 * Checks when a frame may be repeated instead of drawn, against a small scene with one camera and
 * one label plus a hand-made stage list and gui list. Repeats steps the player once and then asks
 * the shared RepeatFrameCheck, which compares what it is given with what it saw on the call
 * before. Each answer therefore depends on the calls made earlier in the same test. Apply makes
 * one named change between two such calls, and the tests expect one false followed by true, or
 * false throughout for content that can change unseen.
 */
using Engine.Gui;
using Engine.Maths;
using Engine.Raylib.Rendering;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>When the window may keep showing the last frame instead of drawing it again: only when nothing it would draw changed.</summary>
public sealed class RepeatFrameCheckTests : IDisposable
{
    /// <summary>
    /// Initialised with the fields, so the player already exists when the constructor body creates
    /// its scene objects.
    /// </summary>
    private readonly TempPlayer temp = new(320, 200);
    private readonly RepeatFrameCheck check = new();
    private readonly Camera camera;
    private readonly TextVisual label;
    /// <summary>
    /// Two RGBA pixels in one row, red then green. The stage image, the sprite case and the render
    /// target case all share this one texture.
    /// </summary>
    private readonly Texture picture = new(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
    private readonly List<UIDrawCommand> stage = [];
    private readonly List<GuiCommand> gui = [];
    private float stageScale = 1;
    private int width = 320, height = 200;

    public RepeatFrameCheckTests()
    {
        camera = new SceneObject("camera").AddComponent<Camera>();
        label = new SceneObject("title").AddComponent<TextVisual>();
        label.Text = "正在加载资源";
        // Apply edits these commands by position: 0 is the fill and 2 is the text, so the order
        // here must stay in step with it.
        stage.Add(new UIDrawCommand(UIDrawKind.Fill, new Rect(0, 0, 320, 200), Color.White));
        stage.Add(new UIDrawCommand(UIDrawKind.Image, new Rect(10, 10, 40, 20), Color.White, picture));
        stage.Add(new UIDrawCommand(UIDrawKind.Text, new Rect(10, 40, 0, 24), Color.Black, Text: "English", FontSize: 24));
        gui.Add(new GuiCommand(GuiCommandKind.Text, new Rect(0, 0, 100, 20), new Rect(0, 0, 320, 200), Color.White, "fps", 14, TextAlign.TopLeft, "label"));
    }

    /// <summary>
    /// Each string must have a case of the same name in Apply, which throws on an unknown one, so a
    /// misspelt entry fails instead of passing with nothing changed.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "camera moved", "camera clear colour", "camera viewport", "camera lens", "second camera",
        "label text", "label moved", "label colour", "label hidden",
        "stage colour", "stage text", "stage image edited in place", "stage command added",
        "gui text", "gui command removed", "screen size", "stage scale",
    };

    [Fact]
    public void A_frame_that_draws_the_same_as_the_last_one_repeats_it_for_as_long_as_nothing_changes()
    {
        Assert.False(Repeats()); // the first frame is always drawn
        Assert.True(Repeats());
        Assert.True(Repeats());
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_in_the_scene_stage_gui_or_screen_is_drawn_once_then_repeats(string change)
    {
        // The first call is false whatever the scene holds. Two calls bring the check to the
        // repeating state, so the false after Apply can only come from the change.
        Repeats();
        Repeats();
        Apply(change);
        Assert.False(Repeats());
        Assert.True(Repeats());
    }

    public static TheoryData<string> Uncomparable => new() { "sprite", "label material", "camera listener", "render target", "manual render" };

    [Theory]
    [MemberData(nameof(Uncomparable))]
    public void A_scene_that_may_change_without_its_lists_changing_is_drawn_every_frame(string content)
    {
        Camera? mirror = null;
        switch (content)
        {
            case "sprite":
                new SceneObject("sprite").AddComponent<SpriteVisual>().Sprite = Sprite.FromTexture(picture);
                break;
            case "label material":
                label.Material = new Material("Sprites/Default");
                break;
            case "camera listener":
                camera.SceneObject.AddComponent<Listener>();
                break;
            case "render target":
                camera.TargetTexture = picture;
                break;
            case "manual render":
                // Only this case sets mirror, so the null-conditional Render in the loop does
                // nothing for the others.
                mirror = new SceneObject("mirror").AddComponent<Camera>();
                mirror.Enabled = false;
                break;
        }

        // The first pass would be false for any scene, so it is the second and third that prove
        // the frame is not repeated.
        for (var i = 0; i < 3; i++)
        {
            mirror?.Render();
            Assert.False(Repeats());
        }
    }

    [Fact]
    public void A_forgotten_frame_is_drawn_again_and_then_repeats()
    {
        Repeats();
        Repeats();
        // Nothing in the scene changes here, so the false that follows comes from Forget alone.
        check.Forget();
        Assert.False(Repeats());
        Assert.True(Repeats());
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Passes the same two list instances on every call, and the tests edit them in place. A check
    /// that only compared references would miss those edits.
    /// </summary>
    private bool Repeats()
    {
        temp.Player.Step(1 / 60.0);
        return check.Repeats(temp.Player.Render, stage, stageScale, gui, width, height);
    }

    private void Apply(string change)
    {
        switch (change)
        {
            case "camera moved": camera.Transform.Position += new Vector3(0, 0.5f, 0); break;
            case "camera clear colour": camera.ClearColor = Color.Black; break;
            case "camera viewport": camera.Viewport = new Rect(0, 0, 0.5f, 1); break;
            case "camera lens": camera.FieldOfView = 40; break;
            case "second camera": new SceneObject("overlay").AddComponent<Camera>().ClearMode = ClearMode.DepthOnly; break;
            case "label text": label.Text = "Loading"; break;
            case "label moved": label.Transform.Position += new Vector3(1, 0, 0); break;
            case "label colour": label.Color = Color.Black; break;
            case "label hidden": label.Enabled = false; break;
            // The changed copy goes back into the same slot, so the list keeps its three commands
            // and only their contents differ.
            case "stage colour": stage[0] = stage[0] with { Color = Color.Black }; break;
            case "stage text": stage[2] = stage[2] with { Text = "中文" }; break;
            // The command in the list stays equal, as it still holds the same texture. Only the
            // pixels differ, the first going from red to black, and MarkChanged announces it.
            case "stage image edited in place": picture.Rgba![0] = 0; picture.MarkChanged(); break;
            case "stage command added": stage.Add(new UIDrawCommand(UIDrawKind.Ellipse, new Rect(5, 5, 5, 5), Color.White)); break;
            case "gui text": gui[0] = gui[0] with { Text = "fps 60" }; break;
            case "gui command removed": gui.Clear(); break;
            // Alters just the numbers handed to the check; the player itself keeps its 320 by 200
            // screen.
            case "screen size": width = 960; height = 540; break;
            case "stage scale": stageScale = 0.75f; break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// The call-backs are empty on purpose of the case: having a listener on the camera's object is
    /// enough to rule out repeating.
    /// </summary>
    private sealed class Listener : Behaviour, ICameraListener
    {
        public void BeforeCull(Camera camera) { }
        public void BeforeDraw(Camera camera) { }
        public void AfterDraw(Camera camera) { }
    }
}
