/*
 * Drives the debug console window through a running player: tests queue pointer frames on the rig,
 * step it, then read back the GUI commands drawn or the state on Debuger. Debuger is static, so
 * the constructor resets it, gives it settings and enables it, in that order, and Dispose resets
 * it again. A click needs a button that the latest frame has drawn, so tests step before looking
 * one up.
 */
using Client.Core;
using Engine.Gui;
using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Core;

/// <summary>
/// Debuger and the engine player are shared by the whole process, and xUnit does not run tests of
/// one collection in parallel, so no other class in it can change them halfway through a test.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class DebugConsoleWindowTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly string _saveFolder;

    public DebugConsoleWindowTests()
    {
        Debuger.ResetForTests();
        _saveFolder = Path.Combine(_rig.DataFolder, "logs");
        // Settings go in before Enabled is set, because enabling creates the console and it must
        // start with this save folder and the player's own preferences.
        var settings = DebugerSettings.FromEngine(_rig.Player);
        settings.SaveFolder = _saveFolder;
        Debuger.Settings = settings;
        Debuger.Enabled = true;
    }

    public void Dispose()
    {
        // The console is dropped first, while the player that holds its scene object still exists.
        Debuger.ResetForTests();
        _rig.Dispose();
    }

    /// <summary>
    /// Non-null only while the console is enabled under a playing player; tests that disable it
    /// check Debuger.Instance directly.
    /// </summary>
    private static DebugConsole Console => Debuger.Instance!;

    private static DebugConsoleWindow Window => Console.Window!;

    private static int[] Opening => StrokeRecognizer.Parse(DebugerSettings.DefaultOpeningSequence)!;

    /// <summary>The middle of a quadrant of the 800 x 600 screen in GUI coordinates (y down).</summary>
    private static (float X, float Y) Middle(int quadrant) => quadrant switch
    {
        1 => (600, 150),
        2 => (200, 150),
        3 => (200, 450),
        _ => (600, 450),
    };

    /// <summary>
    /// Holds the button for one frame in the middle of each quadrant, then releases it where the
    /// last one was, so the release ends the stroke without entering another quadrant. Needs at
    /// least one quadrant, since the last is read by index.
    /// </summary>
    private void MouseStroke(params int[] quadrants)
    {
        foreach (var q in quadrants)
        {
            var (x, y) = Middle(q);
            _rig.Pointer(true, x, y);
        }
        var (lx, ly) = Middle(quadrants[^1]);
        _rig.Pointer(false, lx, ly);
    }

    /// <summary>
    /// Finds a button by its caption in the drawn commands; the style name keeps out labels with
    /// the same text. Single throws if the button is missing or drawn twice, so a click can't
    /// silently miss.
    /// </summary>
    private Rect ButtonRect(string text) =>
        _rig.Player.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Text && c.Text == text && c.StyleName == "button").Rect;

    /// <summary>Some text command shows <paramref name="text"/> (word-wrapped labels break it into lines).</summary>
    private bool Drawn(string text) => _rig.Player.Gui.Commands.Any(c => c.Kind == GuiCommandKind.Text && c.Text.Replace("\n", "") == text);

    /// <summary>
    /// Goes the way a user does: the stroke brings up only the Open button, one frame draws it, and
    /// clicking it expands the window.
    /// </summary>
    private void OpenWindow()
    {
        Debuger.openFromStroke();
        _rig.Step(1, 0.02);
        _rig.Click(ButtonRect("Open"));
        _rig.Step(2, 0.02); // the first pass scrolls to the bottom, the second knows how far that is
    }

    [Fact]
    public void The_console_object_is_kept_across_scene_loads_and_goes_with_Enabled_false()
    {
        var obj = SceneObject.Find("ZUI_Debuger");
        Assert.NotNull(obj);
        Assert.Same(Window, obj.GetComponent<DebugConsoleWindow>());
        Assert.Equal(new Rect(10, 10, 600 / 1.1f, 600 / 1.1f), Window.windRect);

        // The scene is registered with an empty builder, so a console object found after the load
        // can only be the one that survived it.
        _rig.Player.Scenes.Register("battle", _ => { });
        _rig.Player.Scenes.Load("battle");
        Assert.NotNull(SceneObject.Find("ZUI_Debuger"));

        Debuger.Enabled = false;
        // Runs a frame before looking, which leaves room for a removal that finishes with the
        // frame.
        _rig.Step();
        Assert.Null(SceneObject.Find("ZUI_Debuger"));
        Assert.Null(Debuger.Instance);
    }

    [Fact]
    public void Destroying_the_console_object_disables_the_console()
    {
        EngineObject.DestroyImmediate(Window.SceneObject);
        Assert.False(Debuger.Enabled);
        Assert.Null(Debuger.Instance);
    }

    [Fact]
    public void Tooling_that_is_not_playing_gets_no_console_object()
    {
        // Constructing this second player makes it the one the console sees; the reset then drops
        // the console built under the playing rig, so enabling starts afresh and must create
        // nothing.
        using var tooling = new EngineRig(isPlaying: false);
        Debuger.ResetForTests();
        Debuger.Enabled = true;
        Assert.Null(Debuger.Instance);
        Assert.Null(SceneObject.Find("ZUI_Debuger"));
    }

    [Fact]
    public void A_mouse_stroke_over_the_quadrants_records_each_one_entered_and_opens_the_console()
    {
        // With y down and halves at 400 and 300, (200,450) and (300,500) are both quadrant 3,
        // (600,450) is 4 and (700,100) is 1. The second point adds nothing, which gives 3, 4, 1.
        foreach (var (x, y) in new[] { (200f, 450f), (300f, 500f), (600f, 450f), (700f, 100f) })
            _rig.Pointer(true, x, y);
        Assert.Equal(new[] { 3, 4, 1 }, Console.StrokeInProgress);
        // Releasing ends the stroke and empties the record; 3, 4, 1 is not the opening sequence,
        // so the console stays hidden.
        _rig.Pointer(false, 700, 100);
        Assert.Empty(Console.StrokeInProgress);
        Assert.False(Debuger.IsShown);

        MouseStroke(Opening);
        Assert.True(Debuger.IsShown);
        Assert.True(Debuger.IsWorking());
        Assert.Equal(1, _rig.Player.Prefs.GetInt(Debuger.DoDebugKey));
    }

    [Fact]
    public void A_touch_stroke_records_where_the_finger_moves_and_a_still_touch_records_nothing()
    {
        _rig.Player.Input.TouchSupported = true;
        // Two frames at one spot: the finger is down but has not moved, so not even its starting
        // quadrant is recorded.
        _rig.Pointer(true, 200, 450);
        _rig.Pointer(true, 200, 450);
        Assert.Empty(Console.StrokeInProgress);

        // A move of 10 pixels within quadrant 3 is enough to record it.
        _rig.Pointer(true, 210, 440);
        _rig.Pointer(true, 600, 450);
        _rig.Pointer(true, 600, 150);
        Assert.Equal(new[] { 3, 4, 1 }, Console.StrokeInProgress);
        _rig.Pointer(false, 600, 150);
        Assert.Empty(Console.StrokeInProgress);

        // The opening stroke by finger: down in the first quadrant, nudge, then through the rest.
        var (x, y) = Middle(Opening[0]);
        _rig.Pointer(true, x, y);
        _rig.Pointer(true, x + 5, y + 5);
        // Starts at the second digit because the nudge has already recorded the first. After the
        // loop x and y hold the last point, where the finger is lifted.
        foreach (var q in Opening[1..])
        {
            (x, y) = Middle(q);
            _rig.Pointer(true, x, y);
        }
        _rig.Pointer(false, x, y);
        Assert.True(Debuger.IsShown);
    }

    [Fact]
    public void Open_shows_the_window_with_the_frame_rate_and_swaps_in_the_wide_scrollbar()
    {
        // Taken before the window opens, so the last assertion can show that this bar still has
        // width 15 while the skin uses one of 50: the skin gets another bar and the old one is not
        // widened.
        var originalBar = _rig.Player.Gui.Skin.VerticalScrollbar;
        Debuger.openFromStroke();
        _rig.Step(1, 0.02);
        Assert.Equal(new[] { "Open" }, _rig.Player.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.Text));

        _rig.Click(ButtonRect("Open"));
        // Each frame in this test, clicks included, lasts 0.02 seconds, and 1 / 0.02 is the 50.00
        // in the title.
        _rig.Step(20, 0.02);

        Assert.True(Console.isOpen);
        Assert.True(Drawn("DebugWindow(fps:50.00)"));
        foreach (var button in new[] { "Close", "Clear", "Hide", "Save", "Up", "Down" })
            Assert.True(Drawn(button), button);
        var skin = _rig.Player.Gui.Skin;
        Assert.Equal((50f, 48f), (skin.VerticalScrollbar.FixedWidth, skin.VerticalScrollbarThumb.FixedWidth));
        Assert.Equal(15f, originalBar.FixedWidth);
    }

    [Fact]
    public void Collected_entries_are_listed_in_their_colours_and_Clear_empties_the_list()
    {
        // Log and Err collect nothing until the console is working, so this comes first.
        Debuger.SetWorking();
        Debuger.Log("first");
        Debuger.Err("second");
        OpenWindow();

        var labels = _rig.Player.Gui.Commands.Where(c => c.Text is "first" or "second").ToArray();
        Assert.Equal(new[] { Color.White, Color.Red }, labels.Select(c => c.Color));
        Assert.All(labels, c => Assert.Equal(18, c.FontSize));

        _rig.Click(ButtonRect("Clear"));
        _rig.Step(1, 0.02);
        Assert.False(Drawn("first"));
        Assert.Empty(Console.Entries);
    }

    [Fact]
    public void Save_writes_the_listed_entries_to_a_log_file()
    {
        Debuger.SetWorking();
        Debuger.Wrn("careful");
        Debuger.Log("done");
        OpenWindow();

        _rig.Click(ButtonRect("Save"));

        var file = Assert.Single(Directory.GetFiles(_saveFolder));
        Assert.Matches(@"^log\d+\.txt$", Path.GetFileName(file));
        // The file holds the identifier, a time, a blank line and one line per entry. The time
        // varies and is skipped by starting at index 2; the final newline yields the last empty
        // string.
        var lines = File.ReadAllText(file).Split('\n');
        Assert.Equal("GameClient", lines[0]);
        Assert.Equal(new[] { "", "warning:>careful", "log:>done", "" }, lines[2..]);
        // The saved-to message waits in the queue until the next window pass moves it into
        // Entries.
        _rig.Step(1, 0.02);
        Assert.Equal("日志已保存到>" + file, Console.Entries[^1].msg);
        Assert.True(Drawn("日志已保存到>" + file));
    }

    [Fact]
    public void Up_and_Down_move_the_list_by_most_of_the_window_height()
    {
        Debuger.SetWorking();
        for (int i = 0; i < 100; i++)
            Debuger.Log("line " + i);
        OpenWindow();
        float bottom = Window.scrollPos.Y;
        // Up moves by 0.7 of the window height, about 382, so a bottom beyond 1000 makes sure the
        // top edge can't cut the move short.
        Assert.True(bottom > 1000, bottom.ToString());

        _rig.Click(ButtonRect("Up"));
        Assert.Equal(bottom - Window.windRect.Height * 0.7f, Window.scrollPos.Y, 2);
        _rig.Click(ButtonRect("Down"));
        _rig.Step(1, 0.02);
        Assert.Equal(bottom, Window.scrollPos.Y, 2);
    }

    [Fact]
    public void The_window_is_dragged_from_a_spot_no_control_takes()
    {
        OpenWindow();
        var before = Window.windRect;
        // The pointer first hovers at the grab point, so the press itself brings no movement. The
        // drag then goes from (400,50) to (450,100), and the window must shift by the same 50 and
        // 50 without changing size.
        _rig.Pointer(false, 400, 50);
        _rig.Pointer(true, 400, 50);
        _rig.Pointer(true, 450, 100);
        _rig.Pointer(false, 450, 100);

        Assert.Equal(new Rect(before.X + 50, before.Y + 50, before.Width, before.Height), Window.windRect);
    }

    [Fact]
    public void Close_leaves_the_Open_button_and_Hide_draws_nothing()
    {
        OpenWindow();
        // Close only collapses the console, so the Open button remains and can expand it again.
        // Hide takes it off the screen, leaving no GUI command at all.
        _rig.Click(ButtonRect("Close"));
        _rig.Step(1, 0.02);
        Assert.False(Console.isOpen);
        Assert.True(Drawn("Open"));

        _rig.Click(ButtonRect("Open"));
        _rig.Step(1, 0.02);
        _rig.Click(ButtonRect("Hide"));
        _rig.Step(1, 0.02);
        Assert.False(Debuger.IsShown);
        Assert.Empty(_rig.Player.Gui.Commands);
    }

    [Fact]
    public void The_engine_preferences_hold_the_switch_for_the_next_console()
    {
        Debuger.SetWorking();
        Assert.Equal(1, _rig.Player.Prefs.GetInt(Debuger.DoDebugKey));

        // The reset discards the console, but the switch lives in the player's preferences, so a
        // new console built from the same player starts out working.
        Debuger.ResetForTests();
        Debuger.Settings = DebugerSettings.FromEngine(_rig.Player);
        Debuger.Enabled = true;
        Assert.True(Debuger.IsWorking());
    }

    [Fact]
    public void The_engine_clock_drives_the_start_up_clock()
    {
        // The clock is static; restoring it in the finally block keeps later tests from reading a
        // player that has been shut down.
        var previous = TimeUtils.StartupClock;
        try
        {
            EngineStartupClock.Install(_rig.Player);
            // Six frames at the rig's default 0.25 seconds make 1.5.
            _rig.Step(6);
            Assert.Equal(1.5, TimeUtils.StartupClock.RealSecondsSinceStartup);
        }
        finally
        {
            TimeUtils.StartupClock = previous;
        }
    }
}
