/*
 * Tests the console's logic without a window or player: preferences are kept in memory, engine log
 * lines are captured, and strokes are fed in as points. Messages first wait in a queue and reach
 * Entries only in a window pass, which the Shown helper runs before reading the list. Debuger is
 * static, so it is reset around each test, and settings are assigned before anything creates the
 * console.
 */
using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class DebugerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly MemoryPrefsStore _prefs = new();
    /// <summary>
    /// A unique path that is not created here; only a save makes it, so Dispose checks that it
    /// exists before deleting.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "debuger-" + Guid.NewGuid().ToString("N"));

    public DebugerTests()
    {
        Debuger.ResetForTests();
        Debuger.Settings = new DebugerSettings { Prefs = _prefs, SaveFolder = _folder, AppIdentifier = "test.app" };
    }

    public void Dispose()
    {
        Debuger.ResetForTests();
        _log.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Not a plain read: it runs a window pass, which moves waiting messages into Entries and
    /// applies the limit. Needs a live console.
    /// </summary>
    private static string[] Shown()
    {
        Debuger.Instance!.OnWindowPass();
        return Debuger.Instance.Entries.Select(e => e.msg).ToArray();
    }

    /// <summary>
    /// Adds one point per quadrant and ends the stroke, which is when the recorded sequence is
    /// compared with the opening and bound ones.
    /// </summary>
    private static void Stroke(params int[] quadrants)
    {
        // Points in the middle of each quadrant of a 200 x 100 screen, y up.
        var console = Debuger.Instance!;
        foreach (var q in quadrants)
        {
            var (x, y) = q switch { 1 => (150, 75), 2 => (50, 75), 3 => (50, 25), _ => (150, 25) };
            console.AddStrokePoint(x, y, 200, 100);
        }
        console.EndStroke();
    }

    private static int[] Opening => StrokeRecognizer.Parse(DebugerSettings.DefaultOpeningSequence)!;

    /// <summary>
    /// Enabled alone does not mean working: Log and Wrn vanish, while Err still reaches the engine.
    /// Several arguments are joined with commas and null is written as Null, giving "a,Null,3".
    /// </summary>
    [Fact]
    public void Before_working_errors_go_to_the_engine_and_nothing_is_collected()
    {
        Debuger.Enabled = true;
        Debuger.Log("l");
        Debuger.Wrn("w");
        Debuger.Err("a", null, 3);

        Assert.Equal(new[] { (LogKind.Error, "a,Null,3") }, _log.Lines);
        Assert.Empty(Shown());
    }

    /// <summary>
    /// Method to call, the engine log kind its echo should have, and the prefix of its line in a
    /// saved file.
    /// </summary>
    public static TheoryData<string, LogKind, string> Levels => new()
    {
        { "Log", LogKind.Info, "log:" },
        { "Wrn", LogKind.Warning, "warning:" },
        { "Err", LogKind.Error, "error:" },
    };

    private static void Call(string level, string text)
    {
        switch (level)
        {
            case "Log": Debuger.Log(text); break;
            case "Wrn": Debuger.Wrn(text); break;
            default: Debuger.Err(text); break;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Working_console_collects_each_level_echoes_it_and_drops_a_repeat(string level, LogKind kind, string saved)
    {
        // SetWorking creates the console by itself, without Enabled being set first.
        Debuger.SetWorking();
        Call(level, "x");
        // Both calls come before any pass, so this repeat is caught among unshown messages; the
        // third call below repeats one already shown. Each call is still echoed, hence three log
        // lines for one entry.
        Call(level, "x");

        Assert.Equal(new[] { "x" }, Shown());
        Call(level, "x"); // a repeat of the newest shown entry
        Assert.Equal(new[] { "x" }, Shown());
        Assert.Equal(new[] { (kind, "x"), (kind, "x"), (kind, "x") }, _log.Lines);
        // Splitting at the blank line separates the header from the entries, so index 1 starts
        // with the first saved entry.
        Assert.StartsWith(saved + ">x\n", File.ReadAllText(Debuger.Instance!.saveLogToDisk()).Split("\n\n")[1]);
        Assert.Equal(1, _prefs.GetInt(Debuger.DoDebugKey, -1));
    }

    [Fact]
    public void Only_a_repeat_of_the_newest_message_is_dropped()
    {
        Debuger.SetWorking();
        foreach (var text in new[] { "x", "y", "x", "x", "y" })
            Debuger.Log(text);
        // Only the fourth message equals the one just before it. The later x and y return after a
        // different message and are kept.
        Assert.Equal(new[] { "x", "y", "x", "y" }, Shown());
    }

    [Fact]
    public void Shown_list_and_waiting_queue_are_held_to_908()
    {
        Debuger.SetWorking();
        for (int i = 0; i < Debuger.saveLogCout; i++)
            Debuger.Log(i);
        Assert.Equal(Debuger.saveLogCout, Shown().Length);

        // The list is full with "0" to "907", so one more message pushes out "0" and "1" becomes
        // the oldest.
        Debuger.Log("909th");
        var shown = Shown();
        Assert.Equal(Debuger.saveLogCout, shown.Length);
        Assert.Equal("1", shown[0]);
        Assert.Equal("909th", shown[^1]);

        // A long hidden session keeps only the newest waiting entries.
        for (int i = 0; i < 2000; i++)
            Debuger.Log("hidden " + i);
        // No pass runs during these 2000 messages, so the queue itself must drop the oldest: 2000
        // - 908 = 1092 is the first number left.
        Assert.Equal(Debuger.saveLogCout, Debuger.waiting().Length);
        shown = Shown();
        Assert.Equal("hidden 1092", shown[0]);
        Assert.Equal("hidden 1999", shown[^1]);
    }

    [Fact]
    public void Engine_messages_are_collected_without_echo_and_exceptions_bring_their_stack()
    {
        Debuger.SetWorking();
        Debuger.OnSystemLog("info", "", LogKind.Info);
        Debuger.OnSystemLog("careful", "", LogKind.Warning);
        // A non-empty stack becomes an entry of its own in the same colour, so three calls give
        // four entries.
        Debuger.OnSystemLog("NullReferenceException: boom", "at Somewhere()", LogKind.Error);

        Assert.Equal(new[] { "info", "careful", "NullReferenceException: boom", "at Somewhere()" }, Shown());
        Assert.Equal(new[] { Debuger.colorLog, Debuger.colorWrn, Debuger.colorErr, Debuger.colorErr }, Debuger.Instance!.Entries.Select(e => e.color));
        // These messages came from the engine, so echoing them would log them there a second time.
        Assert.Empty(_log.Lines);

        Debuger.Log("own"); // the echo comes back on afterwards
        Assert.Equal(new[] { (LogKind.Info, "own") }, _log.Lines);
    }

    [Fact]
    public void Engine_callback_from_inside_a_log_call_does_not_recur()
    {
        // The platform may call its log callback from inside the log call itself.
        var lines = new List<string>();
        EngineLog.Capture = (kind, text) =>
        {
            lines.Add(text);
            // The limit of ten makes a recursion end in a failed assertion instead of a stack
            // overflow that would kill the test run.
            if (lines.Count < 10)
                Debuger.OnSystemLog(text, "", kind);
        };

        Debuger.Enabled = true;
        Debuger.Err("not working");
        // Without a working console, an error that came from the engine is not sent back to it.
        Debuger.OnSystemLog("engine error", "", LogKind.Error);
        Assert.Equal(new[] { "not working" }, lines);

        Debuger.SetWorking();
        // The echo re-enters OnSystemLog with the same text, yet the message must be logged once
        // and listed once.
        Debuger.Err("working");
        Assert.Equal(new[] { "not working", "working" }, lines);
        Assert.Equal(new[] { "working" }, Shown());
    }

    [Fact]
    public void Stored_switch_makes_a_new_console_work_without_echo()
    {
        // Stored before enabling, since the new console takes the switch from the preferences.
        // That makes it collect, but echoing stays off until SetWorking or the opening stroke.
        _prefs.SetInt(Debuger.DoDebugKey, 1);
        Debuger.Enabled = true;
        Debuger.Log("kept");

        Assert.True(Debuger.IsWorking());
        Assert.Equal(new[] { "kept" }, Shown());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Disabled_console_drops_logs_and_sends_errors_to_the_engine()
    {
        Debuger.SetWorking();
        Debuger.Enabled = false;
        Debuger.Log("gone");
        Debuger.Err("still seen");
        // Setting a trigger with no console must do nothing rather than throw.
        Debuger.SetTrigger(new[] { 1, 2 });

        Assert.Null(Debuger.Instance);
        Assert.Equal(new[] { (LogKind.Error, "still seen") }, _log.Lines);
    }

    [Theory]
    [InlineData(150, 75, 1)]
    [InlineData(50, 75, 2)]
    [InlineData(50, 25, 3)]
    [InlineData(150, 25, 4)]
    [InlineData(100, 50, 3)] // exactly on both halves counts as not above
    [InlineData(101, 51, 1)]
    [InlineData(100.5f, 50.5f, 1)]
    public void Points_fall_in_quadrants_numbered_from_the_top_right(float x, float y, int quadrant)
    {
        // A 201 x 101 screen has halves of 100 and 50, rounded down. So (100.5, 50.5) lies above
        // both and is quadrant 1; with halves of 100.5 and 50.5 it would be 3.
        Assert.Equal(quadrant, StrokeRecognizer.Quadrant(x, y, 201, 101));
    }

    [Fact]
    public void A_stroke_records_each_quadrant_it_enters_once()
    {
        var stroke = new StrokeRecognizer();
        foreach (var q in new[] { 3, 3, 4, 4, 4, 1 })
            stroke.Add(q);
        Assert.Equal("3,4,1", stroke.Text);
    }

    [Fact]
    public void Opening_stroke_opens_the_hidden_console_and_starts_working()
    {
        Debuger.Enabled = true;
        // One digit short of the full sequence, which must not open the console.
        Stroke(Opening[..^1]);
        Assert.False(Debuger.IsShown);

        Stroke(Opening);
        Assert.True(Debuger.IsShown);
        Assert.True(Debuger.IsWorking());
        Assert.Equal(1, _prefs.GetInt(Debuger.DoDebugKey, -1));
        Assert.Empty(Debuger.Instance!.StrokeInProgress);

        // Unlike the stored switch, opening by stroke turns the echo on as well.
        Debuger.Log("echoed");
        Assert.Equal(new[] { (LogKind.Info, "echoed") }, _log.Lines);
    }

    [Fact]
    public void Bound_strokes_fire_only_while_shown_and_both_callbacks_run()
    {
        var calls = new List<string>();
        Debuger.Enabled = true;
        Debuger.AddTrigger("1,2", t => calls.Add("a:" + t));
        Debuger.AddTrigger("1,2", t => calls.Add("b:" + t));
        // A callback that throws must not break out of the stroke; its exception ends up in the
        // error log.
        Debuger.AddTrigger("2,1", _ => throw new InvalidOperationException("bad command"));

        // The console is still hidden, so a bound stroke runs nothing.
        Stroke(1, 2);
        Assert.Empty(calls);

        Stroke(Opening);
        Stroke(1, 2);
        Stroke(2, 1);
        Assert.Equal(new[] { "a:1,2", "b:1,2" }, calls);
        Assert.Contains(_log.Of(LogKind.Error), e => e.Contains("bad command"));

        Debuger.Instance!.Hide();
        Stroke(1, 2);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Opening_stroke_comes_from_the_setting_and_can_be_replaced()
    {
        Debuger.Settings.OpeningSequence = "1,2,3";
        Debuger.Enabled = true;
        Stroke(Opening);
        Assert.False(Debuger.IsShown);

        // Replaces the configured sequence instead of adding a second, so 1,2,3 no longer opens
        // the console.
        Debuger.SetTrigger(new[] { 4, 1 });
        Stroke(1, 2, 3);
        Assert.False(Debuger.IsShown);
        Stroke(4, 1);
        Assert.True(Debuger.IsShown);
    }

    [Theory]
    [InlineData("1,2,5")]
    [InlineData("")]
    [InlineData("one")]
    public void Malformed_opening_setting_falls_back_to_the_default(string setting)
    {
        // A digit outside 1 to 4, an empty text and a word are all rejected when the console is
        // created, with a warning instead of an exception.
        Debuger.Settings.OpeningSequence = setting;
        Debuger.Enabled = true;
        Assert.Contains(_log.Of(LogKind.Warning), w => w.Contains("opening stroke"));
        Stroke(Opening);
        Assert.True(Debuger.IsShown);
    }

    [Fact]
    public void Default_opening_stroke_is_23_digits_that_a_stroke_can_record()
    {
        Assert.Equal(23, Opening.Length);
        Assert.All(Opening, d => Assert.InRange(d, 1, 4));
        // A stroke merges equal neighbours, so a sequence containing a pair such as 2,2 could
        // never be drawn.
        Assert.All(Opening.Zip(Opening.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public void Save_writes_every_shown_entry_then_reports_the_path()
    {
        Debuger.SetWorking();
        Debuger.Log("one");
        Debuger.Wrn("two");
        Debuger.Err("three");
        // Saving writes the shown entries, so the waiting ones must be moved there first.
        Debuger.Instance!.OnWindowPass();

        var path = Debuger.Instance.saveLogToDisk();

        Assert.Equal(_folder, Path.GetDirectoryName(path));
        Assert.Matches(@"^log\d+\.txt$", Path.GetFileName(path));
        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal("test.app", lines[0]);
        Assert.True(DateTime.TryParse(lines[1], out _));
        Assert.Equal(new[] { "", "log:>one", "warning:>two", "error:>three", "" }, lines[2..]);
        // The report is added after the file is written, so it appears in the list but not in the
        // file.
        Assert.Equal("日志已保存到>" + path, Shown()[^1]);
    }

    [Fact]
    public void Clear_empties_the_shown_list()
    {
        Debuger.SetWorking();
        Debuger.Log("a");
        Assert.Single(Shown());
        Debuger.Instance!.Clear();
        // Reads Entries directly, so no further pass can change what Clear left.
        Assert.Empty(Debuger.Instance.Entries);
    }
}
