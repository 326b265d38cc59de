/*
 * Checks how TVHandler turns touches into platform messages, how it follows pages and scenes, and
 * how keyboard keys stand in for the remote. A touch needs the stage bounds, which a scan works
 * out, so the tests call requestScanAllClickBox before touching. isFileExit is left at its
 * starting value, which keeps scans from adding an exit message to tv.Sent. As in the other
 * handler tests, process-wide state rules out running in parallel.
 */
using Client.Tests.Core;
using Client.Tv;
using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Tv;

[Collection(ProcessWideState.Name)]
public sealed class TouchRelayTests : IDisposable
{
    private readonly TvHandlerRig tv = new();

    public void Dispose() => tv.Dispose();

    [Fact]
    public void Moves_and_ups_are_sent_in_the_platform_form_byte_for_byte()
    {
        var handler = tv.Start();
        handler.requestScanAllClickBox();

        // The offsets are the touch position of the stage centre, world 0,0, which is pixel
        // 400,300 on an 800 by 600 stage.
        handler.OnTouchMove(handler.offsetX, handler.offsetY);
        handler.OnTouchUp(handler.offsetX, handler.offsetY);
        handler.OnTouchUp(0, 0);

        Assert.Equal(
        [
            "{'message':{\"jsonType\":\"touchEvent\",\"action\":2,\"x\":410,\"y\":310},'action':'sceneChange'}",
            "{'message':{\"jsonType\":\"touchEvent\",\"action\":1,\"x\":400,\"y\":300},'action':'sceneChange'}",
            "{'message':{\"jsonType\":\"touchEvent\",\"action\":1,\"x\":0,\"y\":0},'action':'sceneChange'}",
        ], tv.Sent);
        Assert.Contains(tv.Rig.Log.Of(LogKind.Error), l => l.StartsWith("TouchMove=0,0___400,300", StringComparison.Ordinal));
    }

    /// <summary>
    /// Action 0 is built into the same envelope as the others, but only reaches the log, so the log
    /// lines are the way to see its content.
    /// </summary>
    [Fact]
    public void Downs_are_logged_and_not_sent()
    {
        var handler = tv.Start();
        handler.requestScanAllClickBox();

        handler.OnTouchDown(handler.offsetX, handler.offsetY);

        Assert.Empty(tv.Sent);
        var json = "{\"jsonType\":\"touchEvent\",\"action\":0,\"x\":400,\"y\":300}";
        var errors = tv.Rig.Log.Of(LogKind.Error).ToList();
        Assert.Contains("downMessage--- = " + json, errors);
        Assert.Contains("messageJsonDown--- = " + json, errors);
        Assert.Contains("messageJsonDown = {'message':" + json + ",'action':'sceneChange'}", errors);
    }

    [Fact]
    public void Unknown_stage_bounds_send_nothing_rather_than_nan()
    {
        var handler = tv.Start();
        // No scan has run, so the camera size is still 0 and dividing by the bounds could give
        // NaN. The touch is dropped with a warning instead.
        Assert.Equal(0, handler.cameraSize);

        handler.OnTouchMove(1, 1);
        handler.OnTouchUp(1, 1);

        Assert.Empty(tv.Sent);
        Assert.Contains(tv.Rig.Log.Of(LogKind.Warning), l => l.StartsWith("Touch not relayed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_zero_camera_size_takes_the_stage_camera_view_and_a_set_one_is_kept()
    {
        var handler = tv.Start();
        handler.requestScanAllClickBox();
        Assert.Equal((5f, -5f), (handler.screenMaxY, handler.screenMinY));
        // The half height is 5 units, and the half width follows from the aspect ratio: 800 / 600
        // x 5, about 6.67.
        Assert.Equal(800f / 600 * 5, handler.screenMaxX, 5);
        Assert.Equal((800f, 600f), (handler.screenWidth, handler.screenHeight));

        // A size that is not zero wins over the stage camera, so the bounds become 2 and -2, while
        // the pixel size still follows the new resolution.
        handler.cameraSize = 2;
        tv.Stage.SetDesignResolution(400, 300);
        handler.requestScanAllClickBox();
        Assert.Equal((2f, -2f), (handler.screenMaxY, handler.screenMinY));
        Assert.Equal((400f, 300f), (handler.screenWidth, handler.screenHeight));
        Assert.Equal(new Vector2(400, 300), handler.WordToScenePos(Vector3.Zero));
    }

    [Fact]
    public void Page_hooks_track_the_current_panel_and_walk_back_through_merged_pages()
    {
        var handler = tv.Start();
        handler.requestScanAllClickBox();
        var stage = handler.gameCanvas!;
        var main = new SceneObject("MainView", stage.Transform);
        var bag = new SceneObject("BagView", stage.Transform);
        var shop = new SceneObject("ShopView", stage.Transform);
        // Being inactive keeps shop out of allPanel, which makes bag the last active child and so
        // the current panel.
        shop.SetActive(false);

        handler.OnReleaseChangeStart(main);
        Assert.Same(bag, handler.currentPanel);
        Assert.Equal(handler.overlayPanel!.DisplayObject, handler.allPanel[0]);
        Assert.Equal([main, bag], handler.allPanel[^2..]);

        handler.mergePapes = new Dictionary<string, string> { ["MainView"] = "MainView|BagView" };
        handler.pageParentList.AddRange([main, bag, shop]);
        // shop is last in the list, and its release takes it off and leaves the pages below it.
        handler.OnRelease(shop);
        Assert.Equal([main, bag], handler.pageParentList);

        handler.pageParentList.Add(main);
        // bag is merged with MainView and is no longer last in the list, and its release leaves
        // all three entries. A null release changes nothing either.
        handler.OnRelease(bag);
        Assert.Equal(3, handler.pageParentList.Count);
        handler.OnRelease(null);
        Assert.Equal(3, handler.pageParentList.Count);
    }

    [Fact]
    public void A_scene_change_empties_the_page_stack()
    {
        var handler = tv.Start();
        var page = new SceneObject("Page");
        handler.pageParentList.Add(page);
        tv.Player.Scenes.Create("Battle");
        // The new scene must be active before the hook runs, since the hook takes up the name of
        // the active scene.
        tv.Player.Scenes.SetActive(tv.Player.Scenes.GetByName("Battle")!);

        handler.OnReleaseChangeStart(page);

        Assert.Empty(handler.pageParentList);
        Assert.Equal("Battle", handler.currentSceneName);
    }

    [Fact]
    public void The_keyboard_plays_the_remote_back_and_enter_keys()
    {
        var input = tv.Player.Input;
        input.SetKeyDown(Engine.Input.Key.Backspace, true);
        TvRemoteKeys.Mirror(input);
        Assert.True(input.IsKeyDown(4));
        Assert.False(input.IsKeyDown(66));

        // Mirror has to pass on releases as well as presses: once Backspace is up, the next call
        // must lift code 4 again, or the back key would stay held.
        input.SetKeyDown(Engine.Input.Key.Backspace, false);
        input.SetKeyDown(Engine.Input.Key.KeypadEnter, true);
        TvRemoteKeys.Mirror(input);
        Assert.False(input.IsKeyDown(4));
        Assert.True(input.IsKeyDown(66));
    }
}
