/*
 * Boots the game without a window and drives it frame by frame through Player.Step, looking at the
 * TV layer from both ends: what the handler receives and what the simulated device was sent.
 * BootTv performs the usual sequence of booting in the TV channel, starting the layer as the
 * script would, and running one frame so that the handler is registered. Input is set directly on
 * the player before a step, and its effect is read after that step. The layer's state is static,
 * so it is reset around each test.
 */
using Client.Content.Startup;
using Client.Tv;
using Engine.Device;
using Engine.Gui;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using Game;
using QuorvSDK;

namespace Engine.Raylib.Tests.Tv;

/// <summary>The game booted headless in the TV channel (and outside it): hooks, the handler once started, the keyboard as the remote, pushes and the message overlay.</summary>
public sealed class TvDesktopTests : IDisposable
{
    private readonly TempPlayer temp;

    public TvDesktopTests()
    {
        // The reset comes before the player is created, so the boot starts from clean statics, and
        // in Dispose it comes again after the player has shut down.
        TvLayerState.Reset();
        // Only the data folder is taken over from the prepared options; the screen size and the
        // rest are left to GameRunner.
        temp = new TempPlayer(make: options => GameRunner.CreatePlayer(new GameOptions { DataDir = options.DataFolder }, new ManualClock()));
    }

    private Player Player => temp.Player;

    public void Dispose()
    {
        temp.Dispose();
        TvLayerState.Reset();
    }

    [Fact]
    public void Tv_boot_hooks_the_ui_first_and_starts_one_handler_with_its_cursor()
    {
        var tv = Assert.IsType<TvDesktop>(GameRunner.Boot(Player, new GameOptions { Channel = TvChannel.Name }));
        // Boot alone must not create this object, not even an inactive one; it appears when the
        // layer is started on the next line.
        Assert.Null(Player.Scenes.Find(QuorvInterface.QuorvSingletionName, includeInactive: true));
        StartLayerAsTheScriptDoes();
        // The layer is already running at this point. The Assert.Single on the handlers below
        // shows that this start does not add a second one.
        tv.Start();
        var button = new UIButton { Name = "startBtn" };
        UIStage.Instance.Root.AddChild(button);
        Step(2);

        Assert.True(UIElementHooks.Installed);
        Assert.Equal(TvChannel.Name, ChannelManager.ChannelName);
        Assert.Equal(GameRunner.TargetFrameRate, TvFrameRate.Target);
        Assert.Contains(button, ClickableElementData.AllGObjectsData);
        var handler = Assert.Single(QuorvInterface.Instance.SceneObject.GetComponents<TVHandler>());
        Assert.NotNull(handler.overlayPanel!.GetChild(TVHandler.CursorName));
        Assert.Equal(("_Canvas", "pathData"), tv.Device.Tv.Registration);
        Assert.Same(tv.Device, AndroidDevice.Current);
        Assert.NotNull(Player.Scenes.Find(TvDesktop.OverlayObjectName));
    }

    [Theory]
    [InlineData("editor")]
    [InlineData(null)] // the channel asset's, which is no TV channel
    public void Other_channels_install_nothing(string? channel)
    {
        // Outside the TV channel Boot returns null, which is why BootTv can use the null-forgiving
        // operator only because it names that channel.
        Assert.Null(GameRunner.Boot(Player, new GameOptions { Channel = channel }));
        var button = new UIButton { Name = "startBtn" };
        UIStage.Instance.Root.AddChild(button);
        Step(2);

        Assert.False(UIElementHooks.Installed);
        Assert.Empty(ClickableElementData.AllGObjectsData);
        Assert.Null(UIPackage.GetByName(TVHandler.PackageName));
        Assert.Null(Player.Scenes.Find(QuorvInterface.QuorvSingletionName, includeInactive: true));
        Assert.Null(Player.Scenes.Find(TvDesktop.OverlayObjectName, includeInactive: true));
        Assert.Equal(-1, TvFrameRate.Target);
        Assert.Null(Player.PollInput);
    }

    [Fact]
    public void A_push_through_the_device_reaches_the_handler()
    {
        var tv = BootTv();
        var handler = TVHandler.instance!;

        // Push reports at once that it was accepted, but the test reads the handler's copy only
        // after a frame has run.
        Assert.True(tv.Device.Tv.Push(TvDesktopPushes.BackKey));
        Step();

        Assert.Equal(TvDesktopPushes.BackKey, handler.pathDataJson);
    }

    [Fact]
    public void The_push_keys_send_the_back_key_and_the_sample_rule_files_once_per_press()
    {
        var tv = BootTv();
        var handler = TVHandler.instance!;

        Hold(Key.F5);
        Step();
        Assert.Equal(TvDesktopPushes.BackKey, handler.pathDataJson);

        // Cleared so that a repeated push would show up as a non-null value while the key is still
        // down.
        handler.pathDataJson = null;
        Step(); // still held: no second push
        Assert.Null(handler.pathDataJson);

        // F5 is released first, so the push seen next can only come from F6. That one names sample
        // files, and the same step must also have loaded the force move records from them.
        Player.Input.SetKeyDown(Key.F5, false);
        Hold(Key.F6);
        Step();
        Assert.Equal(TvDesktopPushes.RuleFiles(tv.SamplesFolder), handler.pathDataJson);
        Assert.Equal(Path.Combine(tv.SamplesFolder, "forcemove.txt"), handler.forcemovePath);
        Assert.NotEmpty(HandManager.instance.g_forceMoveRecords);
        Assert.Equal("MainView", handler.exitUIName);
    }

    [Theory]
    [InlineData(Key.Backspace, TvKeyCodes.Back)]
    [InlineData(Key.KeypadEnter, TvRemoteKeys.AndroidEnter)]
    public void Keys_the_backend_polls_are_mirrored_to_the_remote_codes_the_same_frame(Key key, int remoteCode)
    {
        var tv = BootTv();
        var down = true;
        var seen = new List<bool>();
        // AfterPoll wraps the backend's own poll, so the remote key is derived after the real key
        // has been set. The lambda reads down on each frame, which lets the test release the key
        // between steps.
        Player.PollInput = tv.AfterPoll(input => input.SetKeyDown(key, down));
        // Sampled inside the step, before the gui runs. A mirror that lagged by one frame would
        // give false, true instead of true, false.
        Player.BeforeGui += () => seen.Add(Player.Input.IsKeyDown(remoteCode));

        Step();
        down = false;
        Step();

        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void The_overlay_lists_the_last_messages_to_the_platform_at_the_top_right()
    {
        var tv = BootTv();
        // Seven messages here and the long one below make eight, of which the overlay keeps the
        // last five, so 1 to 3 drop out. The line break in the seventh must become a space, or it
        // would take up two lines.
        for (var i = 1; i <= 7; i++) tv.Device.Activity.Call(TvPlatform.MessageMethod, i == 7 ? "seven\nlines" : "message " + i);
        tv.Device.Activity.Call(TvPlatform.MessageMethod, new string('x', 200));
        Step();

        var text = Assert.Single(Player.Gui.Commands, c => c.Kind == GuiCommandKind.Text && c.Text.StartsWith(TvMessageOverlay.Title, StringComparison.Ordinal));
        var lines = text.Text.Split('\n');
        // The 200 characters are cut to MaxChars in total: MaxChars - 3 of them, followed by three
        // dots.
        Assert.Equal(
            [TvMessageOverlay.Title, "message 4", "message 5", "message 6", "seven lines", new string('x', TvMessageOverlay.MaxChars - 3) + "..."],
            lines);
        // The box is found by position, as the one whose rectangle contains the centre of the
        // text. Its right edge and its top must each lie one Margin from the screen's edges.
        var box = Assert.Single(Player.Gui.Commands, c => c.Kind == GuiCommandKind.Box && c.Rect.Contains(text.Rect.Center));
        Assert.Equal(TvMessageOverlay.Background, box.Color);
        Assert.Equal(Player.App.ScreenWidth - TvMessageOverlay.Margin, box.Rect.X + box.Rect.Width, 0.01f);
        Assert.Equal(TvMessageOverlay.Margin, box.Rect.Y, 0.01f);
        Assert.True(box.Rect.Width <= Player.App.ScreenWidth * TvMessageOverlay.MaxWidthShare);
    }

    // One frame in, the handler has registered its call-back with the platform.
    private TvDesktop BootTv()
    {
        var tv = GameRunner.Boot(Player, new GameOptions { Channel = TvChannel.Name })!;
        StartLayerAsTheScriptDoes();
        Step();
        return tv;
    }

    // The game's script starts the remote handler; no script runs here.
    private static void StartLayerAsTheScriptDoes() => QuorvInterface.Instance.OnStart();

    [Fact]
    public void The_mouse_plays_the_boxs_pointer_the_cursor_follows_and_its_touches_are_relayed()
    {
        var tv = BootTv();
        // Thirty frames of 1/60 s are half a second of game time.
        Step(30); // the first scan measures the stage
        var handler = TVHandler.instance!;
        var cursor = handler.overlayPanel!.GetChild(TVHandler.CursorName)!;
        var height = Player.App.ScreenHeight;

        // Screen pixels from the top left, as the player sees them; the engine's pointer counts from the bottom.
        void PointAt(float x, float y, bool down)
        {
            // Turns the y axis over: a point 200 from the top is passed as height - 200.
            Player.Input.SetPointerPosition(new Engine.Maths.Vector2(x, height - y));
            Player.Input.SetMouseButton(0, down);
            Step();
        }

        PointAt(300, 200, down: false);
        Assert.Equal((300f, 200f), (cursor.X + cursor.Width / 2, cursor.Y + cursor.Height / 2));
        Assert.False(cursor.Touchable);
        // Counted after the hover, so that messages from booting and from merely moving the
        // pointer are left out of the comparison.
        var before = tv.Device.Tv.Messages.Count;

        PointAt(300, 200, down: true);
        PointAt(320, 210, down: true);
        PointAt(320, 210, down: false);

        // The platform gets the drag (10 pixels off, as the box reports it) and the release; the press is only logged.
        var sent = tv.Device.Tv.Messages.Skip(before).Select(Touch).ToList();
        Assert.Equal([(TvTouchMessage.Move, 330.0, 220.0), (TvTouchMessage.Up, 320.0, 210.0)], sent);
    }

    /// <summary>
    /// The message as a whole is not valid JSON, because its wrapper uses single quotes. The slice
    /// keeps only what stands between {'message': and ,'action', which is a proper JSON object with
    /// action, x and y. A message without that second marker makes the range throw, which fails the
    /// test. Coordinates are rounded to two places so they can be compared exactly.
    /// </summary>
    private static (int Action, double X, double Y) Touch(string message)
    {
        var json = message["{'message':".Length..message.IndexOf(",'action'", StringComparison.Ordinal)];
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var root = doc.RootElement;
        return (root.GetProperty("action").GetInt32(), Math.Round(root.GetProperty("x").GetDouble(), 2), Math.Round(root.GetProperty("y").GetDouble(), 2));
    }

    /// <summary>
    /// The key stays down over all later steps until a test releases it.
    /// </summary>
    private void Hold(Key key) => Player.Input.SetKeyDown(key, true);

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Player.Step(1 / 60.0);
    }
}
