/*
 * Drives a TVHandler through a rig that supplies stage, input, device, log and a clock moved on by
 * Seconds. Scans collect the clickable elements, place the cursor and may send the exit message;
 * key presses and pushed JSON schedule further scans, and a push can also load the rule files.
 * With isFileExit false and no close button on the stage, each scan sends one message, so the
 * timing tests count scans by counting tv.Sent. The handler, the focus manager and the UI packages
 * are reached through statics, so the class belongs to the collection for process-wide state.
 */
using Client.Tests.Core;
using Client.Tv;
using Engine.Runtime;
using Engine.UI;
using QuorvSDK;

namespace Client.Tests.Tv;

[Collection(ProcessWideState.Name)]
public sealed class TVHandlerTests : IDisposable
{
    /// <summary>
    /// The message is compared as exact text, single quotes included, so it is not strict JSON.
    /// </summary>
    private const string Exit = "{'message':'exitui','action':'sceneChange'}";

    private readonly TvHandlerRig tv = new();

    public void Dispose() => tv.Dispose();

    [Fact]
    public void Set_up_puts_the_overlay_with_its_cursor_first_on_the_stage_and_registers_with_the_platform()
    {
        var handler = tv.Start();
        tv.Rig.Step();

        // The overlay is the first child yet has a very high sorting order, so its index says
        // nothing about what is drawn on top.
        var overlay = tv.Stage.Root.GetChildAt(0);
        Assert.Same(handler.overlayPanel, overlay);
        Assert.Equal("FenloObjectPanel", overlay.DisplayObject.Name);
        Assert.Equal(999999, overlay.SortingOrder);
        Assert.Same(handler.debugPanel, handler.overlayPanel!.GetChild("你看不见我！看不见我！！！"));
        Assert.NotNull(TVHandler.mouseShow);
        Assert.Equal("ShowHand", TVHandler.mouseShow!.Name);
        Assert.Same(handler.gameCanvas, tv.Stage.Root.DisplayObject);
        Assert.NotNull(handler.GetComponent<OutLog>());
        Assert.Same(handler, TVHandler.instance);
        Assert.Equal(("_Canvas", "pathData"), tv.Rig.Device.Tv.Registration);
        Assert.Contains("123445", tv.Rig.Log.Of(LogKind.Info));
    }

    [Fact]
    public void A_missing_overlay_package_is_logged_and_stops_the_set_up()
    {
        // Removing the packages has to come before Start, because the set-up looks for the overlay
        // there. The failure is logged and not thrown, and gameCanvas stays null until a later
        // scan finds the canvas by itself.
        UIPackage.RemoveAllPackages();
        var handler = tv.Start();

        Assert.Contains(tv.Rig.Log.Of(LogKind.Error), l => l.StartsWith("错误信息：", StringComparison.Ordinal));
        Assert.Null(handler.gameCanvas);
        handler.requestScanAllClickBox();
        Assert.Same(tv.Stage.Root.DisplayObject, handler.gameCanvas);
    }

    /// <summary>
    /// Running totals are 0.25, 0.40, 1.25 and 1.40 seconds, one on each side of the scans at 0.3
    /// and 1.3. Changing one step shifts all that follow.
    /// </summary>
    [Fact]
    public void Scans_run_after_0_3_seconds_then_every_second()
    {
        var handler = tv.Start();
        handler.isFileExit = false;

        tv.Seconds(0.25);
        Assert.Empty(tv.Sent);
        tv.Seconds(0.15);
        Assert.Equal([Exit], tv.Sent);
        tv.Seconds(0.85);
        Assert.Single(tv.Sent);
        tv.Seconds(0.15);
        Assert.Equal(2, tv.Sent.Count);
    }

    [Fact]
    public void The_cursor_shows_only_while_active_clickable_elements_exist()
    {
        var handler = tv.Start();
        var cursor = tv.Stage.Root.GetChildAt(0) is UIComponent overlay ? overlay.GetChild("ShowHand")! : null;
        handler.requestScanAllClickBox();
        Assert.False(cursor!.Visible);

        var button = tv.AddButton("ok", 100, 100);
        handler.requestScanAllClickBox();
        Assert.True(cursor.Visible);

        // A hidden button must leave the list as well as hide the cursor, so the list is rebuilt
        // by the scan and keeps no stale entries.
        button.Visible = false;
        handler.requestScanAllClickBox();
        Assert.False(cursor.Visible);
        Assert.Empty(handler.allCanObj);
    }

    /// <summary>
    /// isFileExit starts true and holds the message back. Key code 4 clears it even with action 0,
    /// and from then on a scan sends the message unless it finds a close button.
    /// </summary>
    [Fact]
    public void The_exit_message_waits_for_the_first_pushed_back_key_and_a_close_button_suppresses_it()
    {
        var handler = tv.Start();
        handler.requestScanAllClickBox();
        Assert.Empty(tv.Sent);

        handler.pathData("{\"code\":\"4\",\"action\":\"0\"}");
        Assert.False(handler.isFileExit);
        handler.requestScanAllClickBox();
        Assert.Equal([Exit], tv.Sent);

        tv.AddButton("BackBtn", 10, 10);
        handler.requestScanAllClickBox();
        // The count stays at one: BackBtn marks its entry with isClose and turns isCanExit off, so
        // this scan sends nothing.
        Assert.Single(tv.Sent);
        Assert.False(handler.isCanExit);
        Assert.Equal(1, handler.allCanObj.Single()["isClose"]);

        // A second button whose name differs only in case must leave exactly one entry marked
        // isClose.
        tv.AddButton("backbtn", 10, 300);
        handler.requestScanAllClickBox();
        Assert.Single(tv.Sent);
        Assert.Equal(1, handler.allCanObj.Count(e => e.ContainsKey("isClose")));
    }

    [Fact]
    public void Elements_at_one_place_give_two_entries_and_one_key_held_by_the_later_one()
    {
        var handler = tv.Start();
        var first = tv.AddButton("a", 120, 60);
        var second = tv.AddButton("b", 120, 60);
        handler.requestScanAllClickBox();

        Assert.Equal(2, handler.allCanObj.Count);
        // The button added last comes first in the list. Both share one position and so one
        // dictionary key, which ends up pointing at that later button.
        Assert.Same(second.DisplayObject, handler.allCanObj[0]["obj"]);
        var key = Assert.Single(handler.dicElements).Key;
        Assert.Same(second.DisplayObject, handler.dicElements[key]);

        // World x of stage pixel 120 is 2 units (10 units per 600 pixels); plus half the 800-pixel stage.
        var entry = handler.allCanObj[1];
        Assert.Same(first.DisplayObject, entry["obj"]);
        // The casts unbox, so they also require the stored values to be floats; a double would
        // throw. For y, pixel 60 is 1 unit below the top, giving -1, and minus half the 600-pixel
        // height that is -301.
        Assert.Equal(402f, (float)entry["objX"], 4);
        Assert.Equal(-301f, (float)entry["objY"], 4);
        // The name joins both numbers in invariant form, so a culture with a decimal comma cannot
        // change it.
        Assert.Equal(((float)entry["objX"]).ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" +
            ((float)entry["objY"]).ToString(System.Globalization.CultureInfo.InvariantCulture), entry["objName"]);
    }

    [Fact]
    public void Debug_markers_show_each_position_and_stay_from_pass_to_pass()
    {
        var handler = tv.Start();
        tv.AddButton("a", 120, 60);
        handler.requestScanAllClickBox();
        Assert.Empty(handler.maskAll);

        // The first scan, with isDebug off, adds no markers. Two passes over a single button then
        // give two, because a pass does not clear those of the pass before.
        handler.isDebug = true;
        handler.requestScanAllClickBox();
        handler.requestScanAllClickBox();

        Assert.Equal(2, handler.maskAll.Count);
        var marker = handler.maskAll[0];
        Assert.Same(handler.debugPanel, marker.Parent);
        var label = Assert.IsType<UITextField>(Assert.Single(marker.Children));
        Assert.Equal("0_0", label.Text);
        Assert.Equal(24, label.FontSize);
    }

    [Theory]
    [InlineData(66, true)]
    [InlineData(23, true)]
    [InlineData(96, true)]
    [InlineData(13, true)]
    [InlineData(10, true)]
    [InlineData(330, true)]
    [InlineData(4, true)]
    [InlineData(97, true)]
    [InlineData(273, false)]
    [InlineData(32, false)]
    [InlineData(27, false)]
    public void Confirm_and_back_presses_ask_for_a_scan_0_3_seconds_later(int code, bool scans)
    {
        var handler = tv.Start();
        // Lets every scan send its message, so that the counts below stand for scans.
        handler.isFileExit = false;
        // Moves past the first timed scan at 0.3; the next is due at 1.3. The steps below end at
        // about 0.9, so only the key press can add a scan.
        tv.Seconds(0.5);
        var before = tv.Sent.Count;

        // The key is held for 0.05 seconds and released. After 0.25 seconds nothing may have run;
        // after 0.4 a confirm or back key must have caused exactly one scan.
        tv.Player.Input.SetKeyDown(code, true);
        tv.Seconds(0.05);
        tv.Player.Input.SetKeyDown(code, false);
        tv.Seconds(0.2);
        Assert.Equal(before, tv.Sent.Count);
        tv.Seconds(0.15);
        Assert.Equal(before + (scans ? 1 : 0), tv.Sent.Count);
    }

    /// <summary>
    /// Each wait of 0.4 seconds is longer than the 0.3-second delay, so a scan asked for by the key
    /// or by the push would have had time to run.
    /// </summary>
    [Fact]
    public void Keys_are_ignored_while_the_remote_is_switched_off()
    {
        var handler = tv.Start();
        handler.isFileExit = false;
        handler.isTvOpt = false;
        tv.Seconds(0.5);
        var before = tv.Sent.Count;

        tv.Player.Input.SetKeyDown(66, true);
        tv.Seconds(0.4);
        handler.pathData("{\"code\":\"66\",\"action\":\"1\"}");
        tv.Seconds(0.4);

        Assert.Equal(before, tv.Sent.Count);
    }

    /// <summary>
    /// Only action 1 schedules a scan, and only for confirm and back codes; 21 does nothing. Code 4
    /// clears isFileExit whatever the action, and may even lack one. Code and action may be JSON
    /// strings or numbers.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"4\",\"action\":\"1\"}", 1, false)]
    [InlineData("{\"code\":\"4\",\"action\":\"0\"}", 0, false)]
    [InlineData("{\"code\":\"4\"}", 0, false)]
    [InlineData("{\"code\":\"66\",\"action\":\"0\"}", 0, true)]
    [InlineData("{\"code\":\"66\",\"action\":\"1\"}", 1, true)]
    [InlineData("{\"code\":330,\"action\":1}", 1, true)]
    [InlineData("{\"code\":\"21\",\"action\":\"1\"}", 0, true)]
    public void Pushed_key_codes_schedule_their_scans(string push, int scans, bool keepsFileExit)
    {
        var handler = tv.Start();
        tv.Seconds(0.5);
        handler.isFileExit = false;
        var before = tv.Sent.Count;
        // Set back to true so that the next check shows whether the push itself clears it, then to
        // false again so that a scheduled scan can be counted.
        handler.isFileExit = true;

        handler.pathData(push);
        Assert.Equal(keepsFileExit, handler.isFileExit);
        handler.isFileExit = false;
        tv.Seconds(0.25);
        Assert.Equal(before, tv.Sent.Count);
        tv.Seconds(0.1);

        Assert.Equal(before + scans, tv.Sent.Count);
        Assert.Equal(push, handler.pathDataJson);
    }

    /// <summary>
    /// Unlike code 4, code 66 needs an action. The last text fails because JSON does not allow
    /// single quotes.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"x\",\"action\":\"1\"}")]
    [InlineData("{\"code\":\"66\"}")]
    [InlineData("{\"code\":\"66\",\"action\":\"1.5\"}")]
    [InlineData("{\"isTVOpt\":\"maybe\"}")]
    [InlineData("[1,2]")]
    [InlineData("{'code':'4'}")]
    public void Malformed_pushes_fail(string push)
    {
        var handler = tv.Start();

        // ThrowsAny also accepts derived types, so the kind of error is left open. What counts is
        // that isFileExit is untouched by a failed push.
        Assert.ThrowsAny<Exception>(() => handler.pathData(push));
        Assert.True(handler.isFileExit);
    }

    [Fact]
    public void A_push_through_the_platform_reaches_the_handler_and_a_failure_is_logged_by_the_dispatch()
    {
        var handler = tv.Start();
        tv.Rig.Step();

        Assert.True(tv.Rig.Device.Tv.Push(TvDesktopPushes.BackKey));
        // Push only hands the text over; the checks on the handler come after the next step.
        tv.Rig.Step();
        Assert.False(handler.isFileExit);
        Assert.Contains("pathData  _test= " + TvDesktopPushes.BackKey, tv.Rig.Log.Of(LogKind.Error));

        // The bad value must not throw out of Step. That pathDataJson holds it shows the text is
        // stored before its values are read.
        tv.Rig.Device.Tv.Push("{\"isTVOpt\":\"maybe\"}");
        tv.Rig.Step();
        Assert.Equal("{\"isTVOpt\":\"maybe\"}", handler.pathDataJson);
    }

    [Fact]
    public void A_push_of_the_sample_files_configures_the_handler_and_the_focus_rules()
    {
        var handler = tv.Start();

        handler.pathData(TvDesktopPushes.RuleFiles(TvHandlerRig.SamplesFolder));

        Assert.Equal("MainView|BagView", handler.mergePapes!["MainView"]);
        Assert.Equal("12.5_0|40_0", handler.filterPointFile!["MainView"]);
        Assert.Equal(("MaskView_MaskView_RealView", "LoginView_LoginView_VersionLabel", "MainView"),
            (handler.optionUIName, handler.loginUIName, handler.exitUIName));
        Assert.EndsWith("shotcutinfo.txt", handler.shotcutinfoPath);
        Assert.Equal(2, HandManager.instance.g_forceMoveRecords.Count);
        // Start plus reach is the far end of the x range, so this checks both halves of the filter
        // as read from the sample file.
        Assert.Equal(120, HandManager.instance.g_forceMoveRecords[0].toPoint!.xStartFrom + HandManager.instance.g_forceMoveRecords[0].toPoint!.xDelta);
        Assert.True(Assert.Single(HandManager.instance.g_shotcutRecores).isDefault);
    }

    /// <summary>
    /// Each case spoils one part of a push that is otherwise good, to show that nothing is stored
    /// until every part has been read.
    /// </summary>
    [Theory]
    [InlineData("shotcutinfoFilePath", null)]
    [InlineData("shotcutinfoFilePath", "broken")]
    [InlineData("androidConfigure", "noexit")]
    [InlineData("pagePoolFilePath", "nocomma")]
    public void A_push_that_fails_anywhere_changes_nothing(string key, string? fault)
    {
        var handler = tv.Start();
        var folder = Path.Combine(tv.Rig.Folder, "rules");
        Directory.CreateDirectory(folder);
        // The rule files are copied first, because the cases below overwrite them and the samples
        // serve other tests.
        foreach (var file in Directory.GetFiles(TvHandlerRig.SamplesFolder, "*.txt")) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var push = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(TvDesktopPushes.RuleFiles(folder))!;
        switch (fault)
        {
            case null: push.Remove(key); break;
            // A shortcut record needs four fields, and this one has three.
            case "broken": File.WriteAllText(push[key], "Main,0_0,19;"); break;
            case "noexit": File.WriteAllText(push[key], "optionUIName,a\nloginUIName,b\n"); break;
            case "nocomma": File.WriteAllText(push[key], "MainView\n"); break;
        }

        Assert.ThrowsAny<Exception>(() => handler.pathData(System.Text.Json.JsonSerializer.Serialize(push)));

        Assert.Null(handler.mergePapes);
        Assert.Null(handler.mergePapesPath);
        Assert.Null(handler.forcemovePath);
        Assert.Null(handler.filterPointFile);
        Assert.Null(handler.exitUIName);
        // The focus manager is a shared instance, so this holds only if no rules from an earlier
        // test are left in it.
        Assert.Empty(HandManager.instance.g_forceMoveRecords);
    }

    [Fact]
    public void The_key_value_reader_keeps_the_first_of_a_key_and_the_second_field()
    {
        var path = Path.Combine(tv.Rig.Folder, "kv.txt");
        File.WriteAllText(path, "a,1\na,2\nb,x,ignored\n");

        // The second line for a is dropped, not merged or refused, and a third field is ignored.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "x" }, TVHandler.LoadTXT(path));

        // A missing file is only logged and gives an empty result, while a line without a comma
        // throws.
        Assert.Empty(TVHandler.LoadTXT(Path.Combine(tv.Rig.Folder, "missing.txt")));
        Assert.Contains(tv.Rig.Log.Of(LogKind.Error), l => l.StartsWith("组合页面的配置文件加载出现问题，问题描述：", StringComparison.Ordinal));
        File.WriteAllText(path, "a,1\nnocomma\n");
        Assert.Throws<FormatException>(() => TVHandler.LoadTXT(path));
    }
}
