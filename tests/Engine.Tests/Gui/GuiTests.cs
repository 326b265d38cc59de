/*
 * Exercises the immediate-mode GUI by drawing controls in a player's GUI pass and reading back
 * what they return and which draw commands they record. Rig joins a player, a Painter and a queue
 * of pointer states. Each call to Frame queues one state and steps the player, which polls that
 * state and then runs the Painter's Draw callback. A test therefore assigns Draw first, plays its
 * frames and then checks return values or Commands.
 */
using Engine.Gui;
using Engine.Maths;
using Engine.Scene;

namespace Engine.Tests.Gui;

public class GuiTests
{
    /// <summary>
    /// Must match the height the player's GUI uses, because Rig flips y with it.
    /// </summary>
    private const int ScreenHeight = 720;

    /// <summary>Draws whatever the test gives it in the GUI pass.</summary>
    private sealed class Painter : Behaviour
    {
        /// <summary>
        /// Starts as a callback that does nothing, so a frame drawn before a test assigns its own
        /// is harmless.
        /// </summary>
        public Action<ImmediateGui> Draw { get; set; } = _ => { };

        protected override void OnDrawGui() => Draw(Player.Gui);
    }

    private sealed class Rig : IDisposable
    {
        private readonly Queue<(bool Down, Vector2 At)> pointer = new();

        public Rig()
        {
            Test = new TestPlayer();
            Painter = new SceneObject("gui").AddComponent<Painter>();
            Test.Player.PollInput = input =>
            {
                // With nothing queued the button and pointer are left as they were.
                if (!pointer.TryDequeue(out var p)) return;
                input.SetMouseButton(0, p.Down);
                // GUI positions count down from the top and input positions up from the bottom, so
                // a GUI y of 20 is fed in as 720 - 20 = 700.
                input.SetPointerPosition(new Vector2(p.At.X, ScreenHeight - p.At.Y));
            };
        }

        public TestPlayer Test { get; }

        public Painter Painter { get; }

        public IReadOnlyList<GuiCommand> Commands => Test.Player.Gui.Commands;

        /// <summary>One frame with the pointer at a GUI position (top-left origin).</summary>
        public void Frame(bool down, float x, float y)
        {
            pointer.Enqueue((down, new Vector2(x, y)));
            Test.Step();
        }

        public void Dispose() => Test.Dispose();
    }

    // press at, release at -> clicked
    [Theory]
    [InlineData(20f, 20f, 20f, 20f, true)]
    [InlineData(20f, 20f, 500f, 500f, false)]
    [InlineData(500f, 500f, 20f, 20f, false)]
    public void A_click_is_a_press_and_a_release_over_the_same_button(float pressX, float pressY, float releaseX, float releaseY, bool clicked)
    {
        using var rig = new Rig();
        var clicks = new List<bool>();
        // The minimum size guarantees that (20, 20) lies on the button, while (500, 500) is well
        // outside it.
        rig.Painter.Draw = gui => clicks.Add(gui.Button("Open", LayoutOption.MinWidth(100), LayoutOption.MinHeight(60)));
        rig.Frame(false, pressX, pressY);
        rig.Frame(true, pressX, pressY);
        // The pointer moves while still held, so the release in the next frame happens at a place
        // the GUI has already seen.
        rig.Frame(true, releaseX, releaseY);
        rig.Frame(false, releaseX, releaseY);
        // Only the release frame may report a click; the press itself returns false even over the
        // button.
        Assert.Equal([false, false, false, clicked], clicks);
    }

    [Fact]
    public void Only_the_first_control_under_a_press_takes_it()
    {
        using var rig = new Rig();
        var clicks = new List<string>();
        rig.Painter.Draw = gui =>
        {
            // Both areas cover the same rectangle, so A and B lie exactly on top of each other and
            // only the order of the calls can decide which one takes the press.
            gui.BeginArea(new Rect(0, 0, 200, 200));
            if (gui.Button("A", LayoutOption.Width(100), LayoutOption.Height(50))) clicks.Add("A");
            gui.EndArea();
            gui.BeginArea(new Rect(0, 0, 200, 200));
            if (gui.Button("B", LayoutOption.Width(100), LayoutOption.Height(50))) clicks.Add("B");
            gui.EndArea();
        };
        rig.Frame(true, 10, 10);
        rig.Frame(false, 10, 10);
        Assert.Equal(["A"], clicks);
    }

    // options -> button size; the text "Open" is about 40 by 24 with padding in the default skin
    [Theory]
    [InlineData(100f, 60f, 0f, 100f, 60f)]
    [InlineData(10f, 10f, 0f, -1f, -1f)]
    [InlineData(0f, 0f, 20f, 20f, -1f)]
    public void Buttons_keep_within_their_minimum_and_maximum_size(float minWidth, float minHeight, float maxWidth, float expectedWidth, float expectedHeight)
    {
        using var rig = new Rig();
        Rect natural = default, sized = default;
        rig.Painter.Draw = gui =>
        {
            var options = new List<LayoutOption> { LayoutOption.MinWidth(minWidth), LayoutOption.MinHeight(minHeight) };
            // Zero stands for no maximum, so the option is left out rather than passed as a width
            // of 0.
            if (maxWidth > 0) options.Add(LayoutOption.MaxWidth(maxWidth));
            gui.Button("Open");
            gui.Button("Open", [.. options]);
        };
        rig.Frame(false, 900, 900);
        // Boxes are recorded in call order: index 0 is the button without options, index 1 the one
        // under test.
        var boxes = rig.Commands.Where(c => c.Kind == GuiCommandKind.Box).ToList();
        natural = boxes[0].Rect;
        sized = boxes[1].Rect;
        // A negative expectation means the natural size. A minimum of 10 by 10 changes nothing
        // because the text already needs more, while a maximum of 20 narrows the button and leaves
        // its height alone.
        Assert.Equal(expectedWidth < 0 ? natural.Width : expectedWidth, sized.Width);
        Assert.Equal(expectedHeight < 0 ? natural.Height : expectedHeight, sized.Height);
        Assert.Equal(natural.YMax, sized.Y); // stacked top-down
    }

    [Fact]
    public void A_horizontal_group_places_controls_side_by_side_with_spaces()
    {
        using var rig = new Rig();
        rig.Painter.Draw = gui =>
        {
            gui.BeginArea(new Rect(10, 10, 400, 300));
            // Space follows the direction of the current group: down here, sideways inside the
            // horizontal group.
            gui.Space(10);
            gui.BeginHorizontal();
            gui.Button("Close", LayoutOption.MinWidth(60), LayoutOption.MinHeight(60));
            gui.Space(5);
            gui.Button("Clear", LayoutOption.MinWidth(60), LayoutOption.MinHeight(60));
            gui.Space(5);
            gui.Button("Hide", LayoutOption.MinWidth(60), LayoutOption.MinHeight(60));
            gui.EndHorizontal();
            gui.Button("Below", LayoutOption.Width(50), LayoutOption.Height(20));
            gui.EndArea();
        };
        rig.Frame(false, 900, 900);
        var boxes = rig.Commands.Where(c => c.Kind == GuiCommandKind.Box).Select(c => c.Rect).ToList();
        // The area starts at y 10 and the space adds 10, so the row sits at y 20. Its buttons
        // start at x 10, 10 + 60 + 5 = 75 and 75 + 60 + 5 = 140. The row is 60 high, which puts
        // "Below" at y 80.
        Assert.Equal([new Rect(10, 20, 60, 60), new Rect(75, 20, 60, 60), new Rect(140, 20, 60, 60), new Rect(10, 80, 50, 20)], boxes);
        // Commands carry the area as their clip rectangle, in screen coordinates.
        Assert.All(rig.Commands, c => Assert.Equal(new Rect(10, 10, 400, 300), c.Clip));
    }

    [Fact]
    public void A_scroll_position_past_the_end_shows_the_end_at_once_and_is_pulled_back()
    {
        using var rig = new Rig();
        var returned = new List<float>();
        var scroll = new Vector2(0, 2147483648f);
        // A fixed height makes the content exactly 10 * 30 = 300 high, whatever the font measures.
        var style = new ControlStyle(rig.Test.Player.Gui.Skin.Label) { FixedHeight = 30 };
        rig.Painter.Draw = gui =>
        {
            scroll = gui.BeginScrollView(scroll, LayoutOption.Width(200), LayoutOption.Height(100));
            returned.Add(scroll.Y);
            for (var i = 0; i < 10; i++) gui.Label("line " + i, style);
            gui.EndScrollView();
        };
        rig.Frame(false, 900, 900);
        var last = rig.Commands.Single(c => c.Text == "line 9");
        Assert.Equal(70, last.Rect.Y); // 10 lines of 30 in a view of 100: the last one ends at the bottom
        rig.Frame(false, 900, 900);
        // The first call hands back the value it was given, even though that frame is already
        // drawn at the end; the second returns the limit of 200.
        Assert.Equal([2147483648f, 200f], returned);
        Assert.Contains(rig.Commands, c => c.StyleName == "verticalscrollbarthumb");
    }

    [Fact]
    public void The_wheel_over_a_scroll_view_moves_it_within_its_content()
    {
        using var rig = new Rig();
        var scroll = Vector2.Zero;
        var style = new ControlStyle(rig.Test.Player.Gui.Skin.Label) { FixedHeight = 30 };
        rig.Painter.Draw = gui =>
        {
            scroll = gui.BeginScrollView(scroll, LayoutOption.Width(200), LayoutOption.Height(100));
            for (var i = 0; i < 10; i++) gui.Label("line " + i, style);
            gui.EndScrollView();
        };
        rig.Frame(false, 50, 50);
        // A negative wheel value scrolls down. Two units move the view by 40, so one unit is worth
        // 20.
        rig.Test.Player.Input.AddWheel(new Vector2(0, -2));
        rig.Frame(false, 50, 50);
        Assert.Equal(40, scroll.Y);
        // One hundred units would add 2000, but the position stops at 300 - 100 = 200.
        rig.Test.Player.Input.AddWheel(new Vector2(0, -100));
        rig.Frame(false, 50, 50);
        Assert.Equal(200, scroll.Y);
    }

    [Fact]
    public void A_window_is_dragged_by_a_press_not_taken_by_its_controls()
    {
        using var rig = new Rig();
        var rect = new Rect(10, 10, 300, 200);
        var buttonClicks = 0;
        // The returned rectangle is stored and passed in again on the next frame; without that a
        // drag would be lost.
        rig.Painter.Draw = gui => rect = gui.Window(0, rect, _ =>
        {
            if (gui.Button("Close", LayoutOption.Width(60), LayoutOption.Height(30))) buttonClicks++;
            // Called after the button, so the button has the first chance at a press and the drag
            // gets only what is left.
            gui.DragWindow();
        }, "DebugWindow(fps:60.00)");

        rig.Frame(false, 200, 150);
        rig.Frame(true, 200, 150);
        rig.Frame(true, 220, 160);
        rig.Frame(false, 220, 160);
        // The pointer went 20 right and 10 down while held, which takes the corner from (10, 10)
        // to (30, 20) and leaves the size unchanged.
        Assert.Equal(new Rect(30, 20, 300, 200), rect);

        // A press on the button clicks it and does not move the window.
        rig.Frame(true, 50, 45);
        rig.Frame(false, 50, 45);
        // The window has moved, so (50, 45) is 20 right and 25 down from its new corner, which is
        // on the button.
        Assert.Equal(1, buttonClicks);
        Assert.Equal(new Rect(30, 20, 300, 200), rect);
        Assert.Contains(rig.Commands, c => c.Text == "DebugWindow(fps:60.00)");
    }

    [Fact]
    public void A_word_wrapped_label_breaks_to_its_width_and_grows_in_height()
    {
        using var rig = new Rig();
        var measurer = rig.Test.Player.Gui.TextMeasurer;
        var style = new ControlStyle("entry") { FontSize = 18, WordWrap = true, TextColor = Engine.Maths.Color.Red };
        rig.Painter.Draw = gui =>
        {
            gui.Label("alpha beta gamma delta epsilon", style, LayoutOption.Width(110));
            // This text has no spaces, so it can only be wrapped by breaking between characters.
            gui.Label("日志已保存到日志已保存到", style, LayoutOption.Width(110));
        };
        rig.Frame(false, 900, 900);
        var texts = rig.Commands.Where(c => c.Kind == GuiCommandKind.Text).ToList();
        Assert.All(texts, t => Assert.Equal(Engine.Maths.Color.Red, t.Color));
        foreach (var text in texts)
        {
            var lines = text.Text.Split('\n');
            Assert.True(lines.Length > 1, text.Text);
            Assert.All(lines, line => Assert.True(measurer.MeasureLine(line, 18).X <= 110, line));
            // The height grows by whole lines: three lines take three times the line height at
            // size 18.
            Assert.Equal(lines.Length * measurer.LineHeight(18), text.Rect.Height);
        }

        // Each break stands in place of a space, so turning breaks back into spaces must restore
        // the source with no word cut or lost.
        Assert.Equal("alpha beta gamma delta epsilon", texts[0].Text.Replace('\n', ' '));
    }

    [Fact]
    public void Copied_scrollbar_styles_change_the_skin_only_when_put_back()
    {
        using var rig = new Rig();
        var skin = rig.Test.Player.Gui.Skin;
        var wide = new ControlStyle(skin.VerticalScrollbar) { FixedWidth = 50, StretchWidth = true };
        var thumb = new ControlStyle(skin.VerticalScrollbarThumb) { FixedWidth = 48, StretchWidth = true, Alignment = TextAlign.MiddleCenter };
        // Changing the copy must not reach the style it was made from, so the skin still has its
        // 15.
        Assert.Equal(15, skin.VerticalScrollbar.FixedWidth);
        skin.VerticalScrollbar = wide;
        skin.VerticalScrollbarThumb = thumb;

        var scroll = Vector2.Zero;
        rig.Painter.Draw = gui =>
        {
            scroll = gui.BeginScrollView(scroll, LayoutOption.Width(200), LayoutOption.Height(100));
            // Ten labels of 30 overflow the view of 100, which is what makes the scrollbar appear.
            for (var i = 0; i < 10; i++) gui.Label("line " + i, LayoutOption.Height(30));
            gui.EndScrollView();
        };
        rig.Frame(false, 900, 900);
        Assert.Equal(50, rig.Commands.Single(c => c.StyleName == "verticalscrollbar").Rect.Width);
        Assert.Equal(48, rig.Commands.Single(c => c.StyleName == "verticalscrollbarthumb").Rect.Width);
    }

    [Fact]
    public void Controls_outside_the_pass_are_refused()
    {
        using var rig = new Rig();
        // No frame is running here, so the call falls outside the GUI pass and must throw.
        Assert.Throws<InvalidOperationException>(() => rig.Test.Player.Gui.Button("x"));
    }
}
