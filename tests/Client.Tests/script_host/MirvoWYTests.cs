/*
 * Tests the MirvoWY web view facade: how page messages reach registered actions, how its single
 * instance lives, and which addresses it opens. The tests reach it through the static Ins
 * property, so it is disposed before and after each test. DeviceFixture supplies the player, the
 * frame steps and a device that records opened addresses, while LogCapture shows what was
 * reported. No web view back end is present, so opened pages end up in the device's list.
 */
using Client.Tests.Core;
using Engine.Runtime;
using Engine.Scene;
using Fenwa.MirvoWY;

namespace Client.Tests.ScriptHost;

[Collection(ProcessWideState.Name)]
public sealed class MirvoWYTests : IDisposable
{
    private readonly DeviceFixture fixture = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// Runs after the fixture and log fields are set up and clears an instance left by earlier
    /// code, which would otherwise belong to another player.
    /// </summary>
    public MirvoWYTests() => MirvoWY.DisposeIns();

    public void Dispose()
    {
        // The instance goes first, while its player and the log capture still exist.
        MirvoWY.DisposeIns();
        log.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Without a question mark the action gets null, with one at the very end it gets an empty
    /// string, and later question marks stay in the text.
    /// </summary>
    [Theory]
    [InlineData("share?hello", "hello")]
    [InlineData("share", null)]
    [InlineData("share?", "")]
    [InlineData("share?a?b", "a?b")]
    public void A_page_message_invokes_the_action_of_its_name_with_the_text_after_the_first_question_mark(string message, string? expected)
    {
        var got = new List<string?>();
        MirvoWY.Ins.RegistJsInterfaceAction("share", got.Add);
        MirvoWY.Ins.RegistJsInterfaceAction("other", _ => throw new InvalidOperationException("wrong action"));
        MirvoWY.Ins.OnJsCall(message);
        Assert.Equal([expected], got);
        Assert.Contains(log.Of(LogKind.Info), l => l.Contains(message));
    }

    [Fact]
    public void Page_messages_arrive_as_engine_messages_and_bad_ones_are_logged_and_swallowed()
    {
        var got = new List<string?>();
        var web = MirvoWY.Ins;
        web.RegistJsInterfaceAction("pay", got.Add);
        web.RegistJsInterfaceAction("boom", _ => throw new InvalidOperationException("failed"));

        // The target is addressed by object name and method name, so the instance's object must be
        // called MirvoWY for a page to reach it.
        fixture.Player.Messages.Send("MirvoWY", "OnJsCall", "pay?7");
        fixture.Player.Messages.Send("MirvoWY", "OnJsCall", "boom?1");
        fixture.Player.Messages.Send("MirvoWY", "OnJsCall", "unknown?1");
        fixture.Step();
        web.OnJsCall(null!);

        Assert.Equal(["7"], got);
        // The action that throws and the null message are each logged, the null one with empty
        // brackets. An unknown name gives no such line, and none of them stops the test with an
        // exception.
        Assert.Equal(["MirvoWebView：Wrong JS Msg [boom?1]", "MirvoWebView：Wrong JS Msg []"],
            log.Of(LogKind.Info).Where(l => l.Contains("Wrong JS Msg")));
    }

    [Fact]
    public void Registering_again_replaces_and_unregistering_removes_whatever_action_is_stored()
    {
        var got = new List<string>();
        var web = MirvoWY.Ins;
        web.RegistJsInterfaceAction("a", s => got.Add("first " + s));
        web.RegistJsInterfaceAction("a", s => got.Add("second " + s));
        web.OnJsCall("a?1");
        // The delegate passed here is not the stored one, yet the entry goes: removal is by name,
        // so one caller can remove another's action.
        web.UnregistJsInterfaceAction("a", _ => { });
        web.OnJsCall("a?2");
        Assert.Equal(["second 1"], got);
    }

    [Fact]
    public void The_instance_is_made_once_kept_across_loads_found_in_the_scene_and_disposed_with_its_object()
    {
        var first = MirvoWY.Ins;
        Assert.Same(first, MirvoWY.Ins);
        Assert.Single(fixture.Player.Scenes.KeptScene.GetRootObjects(), o => o.Name == "MirvoWY");
        Assert.Same(fixture.Player.Scenes.KeptScene, first.SceneObject.Scene);

        MirvoWY.DisposeIns();
        // Destruction is checked after a frame step, not straight after DisposeIns.
        fixture.Step();
        Assert.True(first.IsDestroyed);

        // A component placed by hand is taken over as the instance, whatever its object's name,
        // and ends up in the scene that is kept across loads.
        var placed = new SceneObject("web").AddComponent<MirvoWY>();
        Assert.Same(placed, MirvoWY.Ins);
        Assert.Same(fixture.Player.Scenes.KeptScene, placed.SceneObject.Scene);
    }

    [Fact]
    public void Without_a_back_end_urls_open_in_the_device_browser_and_the_rest_does_nothing()
    {
        var web = MirvoWY.Ins;
        // Show, CallJS and Close must return quietly here; the one visible effect comes from
        // LoadUrl.
        web.Show(0, 100, 0, 100);
        web.CallJS("f", "m");
        web.Close();
        web.LoadUrl("https://example.com/help");
        Assert.Equal(["https://example.com/help"], fixture.Device.OpenedUrls);
    }

    /// <summary>
    /// A leading slash is added when missing and not doubled when present, and the query and
    /// fragment are kept.
    /// </summary>
    [Theory]
    [InlineData("help/index.html", "/help/index.html")]
    [InlineData("/help/index.html", "/help/index.html")]
    [InlineData("index.html?lang=zh#top", "/index.html?lang=zh#top")]
    public void A_local_page_opens_as_a_file_address_inside_the_package_folder(string filePath, string expectedTail)
    {
        MirvoWY.Ins.LoadLocal(filePath);
        Assert.Equal(["file://" + fixture.PackageFolder + expectedTail], fixture.Device.OpenedUrls);
    }

    /// <summary>
    /// The rule is stricter than staying inside the folder: a single dot segment, a backslash, a
    /// drive prefix, an empty path and a trailing slash are refused as well.
    /// </summary>
    [Theory]
    [InlineData("../secret.html")]
    [InlineData("/../secret.html")]
    [InlineData("help/../../secret.html")]
    [InlineData("help/./index.html")]
    [InlineData("help\\index.html")]
    [InlineData("C:/index.html")]
    [InlineData("")]
    [InlineData("help/")]
    public void A_local_page_path_that_leaves_the_package_folder_is_refused(string filePath)
    {
        MirvoWY.Ins.LoadLocal(filePath);
        Assert.Empty(fixture.Device.OpenedUrls);
        // A refusal opens nothing and leaves exactly one error line.
        Assert.Single(log.Of(LogKind.Error));
    }

    [Fact]
    public void The_full_name_is_the_facade_objects_own_path()
    {
        var root = new SceneObject("UIRoot");
        var holder = new SceneObject("Holder", root.Transform);
        var web = new SceneObject("Web", holder.Transform).AddComponent<MirvoWY>();
        // The path comes from the facade's own parents joined by slashes; the argument has no
        // effect, even when null.
        Assert.Equal("UIRoot/Holder/Web", web.getFullName(new object()));
        Assert.Equal("UIRoot/Holder/Web", web.getFullName(null));
    }
}
