/*
 * Covers the stage as a whole: scaling between screen and design size, pointer mapping, the draw
 * list, timers and panels hosted by scene objects. Most tests add elements under the root and then
 * either step the player or call BuildDrawList, which gives the drawing as data that can be
 * compared without rendering an image. Expected sizes follow from the 1280 × 720 screen unless a
 * test changes it.
 */
using Engine.Maths;
using Engine.Render;

namespace Engine.UI.Tests;

public sealed class StageTests : IDisposable
{
    private readonly UITestStage ui = new();

    [Fact]
    public void The_design_resolution_sets_the_stage_size_and_a_screen_change_is_announced()
    {
        var changes = new List<Vector2>();
        // A named local function, so that the same handler can be removed again in the finally
        // block.
        void Changed(StageCamera c) => changes.Add(c.StageSize);
        StageCamera.ScreenSizeChanged += Changed;
        try
        {
            var full = ui.Root.AddChild(new UIComponent());
            full.MakeFullScreen();
            full.AddRelation(UIRelationType.Size);

            ui.Stage.SetDesignResolution(1920, 1080);
            Assert.Equal(new Vector2(1920, 1080), new Vector2(ui.Stage.Width, ui.Stage.Height));
            Assert.Equal(1920, full.Width);
            // The screen of 1280 × 720 maps to 1920 × 1080, a factor of 1.5, so its centre (640,
            // 360) becomes (960, 540).
            Assert.Equal(new Vector2(960, 540), ui.Stage.ScreenToStage(new Vector2(640, 360)));

            ui.Player.App.SetScreenSize(1440, 720);
            ui.Step();
            // The smaller ratio decides: 1440 / 1920 = 0.75 and 720 / 1080 = 0.667. The height
            // therefore stays 1080 and the width grows to 1440 * 1.5 = 2160.
            Assert.Equal(new Vector2(2160, 1080), new Vector2(ui.Stage.Width, ui.Stage.Height));
            Assert.Equal([new Vector2(1920, 1080), new Vector2(2160, 1080)], changes);

            var camera = ui.Stage.Camera.Camera!;
            Assert.Equal(Projection.Orthographic, camera.Projection);
            Assert.Equal(5, camera.OrthographicSize);
            Assert.True(ui.Stage.Camera.HasStarted);
        }
        finally
        {
            // The event is static, so a handler left behind after a failed assertion would still
            // be called by later tests.
            StageCamera.ScreenSizeChanged -= Changed;
        }
    }

    // The engine's pointer counts from the bottom left; a press reaches what is drawn under it, not its mirror.
    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 0)]
    [InlineData(1280, 720, 0, 1080, 640, 620)]
    [InlineData(1280, 720, 1920, 1080, 640, 620)]
    [InlineData(960, 540, 1920, 1080, 640, 620)]
    public void A_press_reaches_the_button_drawn_under_the_pointer(int screenW, int screenH, int designW, int designH, float buttonX, float buttonY)
    {
        ui.Player.App.SetScreenSize(screenW, screenH);
        ui.Stage.SetDesignResolution(designW, designH);
        ui.Step();
        var clicks = new List<string>();
        // "high" is the vertical mirror image of "low". On a stage 1080 high, y = 620 gives 1080 -
        // 620 - 40 = 420, so a pointer mapped with the wrong vertical direction would click "high"
        // and fail the test.
        foreach (var (name, y) in new[] { ("low", buttonY), ("high", ui.Stage.Height - buttonY - 40) })
        {
            var button = ui.Root.AddChild(new UIButton { Name = name });
            button.SetPosition(buttonX, y);
            button.SetSize(120, 40);
            button.OnClick.Add(() => clicks.Add(name));
        }

        var centre = ui.Stage.StageToScreen(new Vector2(buttonX + 60, buttonY + 20));
        Assert.Equal(new Vector2(buttonX + 60, buttonY + 20), ui.Stage.ScreenToStage(centre), new Vector2Comparer());
        ui.Player.Input.SetPointerPosition(centre);
        ui.Player.Input.SetMouseButton(0, true);
        // Press and release get a step each, so that the stage sees the button go down before it
        // goes up.
        ui.Step();
        ui.Player.Input.SetMouseButton(0, false);
        ui.Step();
        Assert.Equal(["low"], clicks);
    }

    /// <summary>
    /// Allows 0.01 per axis, because going to screen coordinates and back rounds floats.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void The_draw_list_fades_with_alpha_skips_hidden_elements_and_clips_lists()
    {
        var panel = ui.Root.AddChild(new UIComponent { BackgroundColor = Color.White, Alpha = 0.5f });
        panel.SetPosition(10, 20);
        panel.SetSize(100, 100);
        var hidden = panel.AddChild(new UIGraph { Visible = false });
        hidden.SetSize(10, 10);
        hidden.DrawRect(0, Color.Black, Color.Red);
        var list = panel.AddChild(new UIList());
        list.SetSize(50, 30);
        var row = list.AddChild(new UIGraph());
        row.SetSize(50, 100);
        row.DrawRect(0, Color.Black, Color.Blue);

        var commands = ui.Stage.BuildDrawList();

        // The panel's fill comes first. The hidden graph adds nothing, and the list, having no
        // background, adds just the clip pair around its row.
        Assert.Equal([UIDrawKind.Fill, UIDrawKind.PushClip, UIDrawKind.Fill, UIDrawKind.PopClip], commands.Select(c => c.Kind).ToList());
        Assert.Equal(new Rect(10, 20, 100, 100), commands[0].Rect);
        Assert.Equal(0.5f, commands[0].Color.A);
        // Clip rectangles are in stage coordinates: the list lies at (0, 0) in the panel, hence at
        // (10, 20). The row is 100 high, so the clip is what cuts it to 30.
        Assert.Equal(new Rect(10, 20, 50, 30), commands[1].Rect);
        // The panel's alpha carries down through the list to the row's own colour: 1 * 0.5.
        Assert.Equal(Color.Blue with { A = 0.5f }, commands[2].Color);
    }

    [Theory]
    [InlineData(UIFillMethod.Horizontal, 0, 0.42f, 0, 0, 42, 10, 0, 0, 42, 10)]
    [InlineData(UIFillMethod.Horizontal, 1, 0.5f, 50, 0, 50, 10, 50, 0, 50, 10)]
    [InlineData(UIFillMethod.Vertical, 0, 0.3f, 0, 7, 100, 3, 0, 7, 100, 3)]
    [InlineData(UIFillMethod.None, 0, 0.3f, 0, 0, 100, 10, 0, 0, 100, 10)]
    public void Images_show_their_fill_amount(UIFillMethod method, int origin, float amount, float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh)
    {
        // Texture and image have the same size, so the drawn and source rectangles share their
        // numbers and the fill must cut both alike, not squeeze the picture.
        var texture = new Texture(100, 10);
        var image = ui.Root.AddChild(new UIImage { Texture = texture, FillMethod = method, FillOrigin = origin, FillAmount = amount });
        image.SetSize(100, 10);

        var draw = Assert.Single(ui.Stage.BuildDrawList());

        // Horizontal fill from origin 1 with 0.5 starts at 100 - 50 = 50, and vertical fill from
        // origin 0 with 0.3 keeps the 3 units below y = 7. With None the amount is ignored.
        Assert.Equal(new Rect(dx, dy, dw, dh), draw.Rect);
        Assert.Equal(new Rect(sx, sy, sw, sh), draw.Source);
        Assert.Same(texture, draw.Texture);
    }

    [Fact]
    public void Timers_pass_their_parameter_and_stop_after_their_repeats()
    {
        var calls = new List<object?>();
        // Kept in a variable because Exists below looks the timer up by its callback.
        UITimerCallback callback = p => calls.Add(p);
        ui.Stage.Timers.Add(0.1f, 2, callback, "p");

        // Three steps reach 0.15 s, past the first call at 0.1 but short of the second at 0.2. The
        // next ten would allow more calls, but the two repeats are used up and the timer is gone.
        ui.Step(3, 0.05);
        Assert.Equal(["p"], calls);
        ui.Step(10, 0.05);
        Assert.Equal(["p", "p"], calls);
        Assert.False(ui.Stage.Timers.Exists(callback));
    }

    [Fact]
    public void A_ui_panel_puts_its_component_on_the_stage_fitted_and_disposes_it_with_itself()
    {
        FixturePackage.Load();
        var obj = new Engine.Scene.SceneObject("LoadingPanel");
        var panel = obj.AddComponent<UIPanel>();
        panel.PackageName = FixturePackage.Name;
        panel.ComponentName = "MainWindow";
        panel.FitScreen = UIFitScreen.FitSize;
        // The names and the fit mode must be set by now, as they decide what is created and at
        // what size; the sorting order set afterwards still reaches the component.
        panel.CreateUI();
        panel.SortingOrder = 10;

        var ui1 = panel.UI!;
        Assert.Same(ui.Root, ui1.Parent);
        // FitSize stretches the 600 × 400 window to the whole stage.
        Assert.Equal(new Vector2(1280, 720), ui1.Size);
        Assert.Equal(10, ui1.SortingOrder);

        obj.Destroy();
        ui.Step();
        Assert.True(ui1.IsDisposed);
        Assert.Equal(0, ui.Root.NumChildren);
    }

    public void Dispose() => ui.Dispose();
}
