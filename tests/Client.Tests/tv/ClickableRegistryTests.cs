/*
 * Checks how UI elements enter and leave the static ClickableElementData registry, and how the
 * QuorvInterface singleton finds or makes its root object. Each test builds a TvHandlerRig, whose
 * stage and player supply the host side, and disposes it at the end. Most go through the stage,
 * adding or removing elements and then comparing the registry's list; one calls the registry
 * directly. The registry is shared by the process, so the class belongs to the collection for
 * process-wide state.
 */
using Client.Tests.Core;
using Client.Tv;
using Engine.Scene;
using Engine.UI;
using QuorvSDK;

namespace Client.Tests.Tv;

[Collection(ProcessWideState.Name)]
public sealed class ClickableRegistryTests
{
    [Fact]
    public void Clickable_kinds_enter_and_leave_the_registry_with_the_stage()
    {
        using var tv = new TvHandlerRig();
        var button = tv.AddButton("ok", 10, 10);
        var input = tv.Stage.Root.AddChild(new UITextInput());
        var combo = tv.Stage.Root.AddChild(new UIComboBox());
        // The five elements from here on are of kinds that are not registered; the list compared
        // below holds just the button, the input and the combo box, in the order they were added.
        tv.Stage.Root.AddChild(new UITextField());
        tv.Stage.Root.AddChild(new UIImage());
        tv.Stage.Root.AddChild(new UIGraph());
        tv.Stage.Root.AddChild(new UILoader());
        tv.Stage.Root.AddChild(new UIComponent());

        Assert.Equal(new UIElement[] { button, input, combo }, ClickableElementData.AllGObjectsData);

        button.RemoveFromParent();
        Assert.Equal(new UIElement[] { input, combo }, ClickableElementData.AllGObjectsData);
        tv.Stage.Root.AddChild(button);
        // An element that comes back is appended at the end and does not regain its earlier place.
        Assert.Equal(button, ClickableElementData.AllGObjectsData[^1]);
    }

    [Fact]
    public void Elements_under_a_parent_join_when_the_parent_enters_the_stage()
    {
        using var tv = new TvHandlerRig();
        var page = new UIComponent();
        var inner = tv.AddButton("inner", 0, 0, page);
        // The page is not on the stage yet, so having a parent is not enough to be registered.
        Assert.Empty(ClickableElementData.AllGObjectsData);

        tv.Stage.Root.AddChild(page);
        Assert.Equal([inner], ClickableElementData.AllGObjectsData);
        page.RemoveFromParent();
        Assert.Empty(ClickableElementData.AllGObjectsData);
    }

    [Fact]
    public void A_button_in_a_list_records_the_list_as_its_scroll_parent()
    {
        using var tv = new TvHandlerRig();
        var list = tv.Stage.Root.AddChild(new UIList());
        var item = tv.AddButton("item", 0, 0, list);
        var loose = tv.AddButton("loose", 0, 0);

        Assert.Same(list, item.scrollParent);
        Assert.Null(loose.scrollParent);
    }

    [Fact]
    public void Other_channels_leave_the_toolkit_unhooked()
    {
        // The hooks are installed for the TV channel, so with another channel the same AddButton
        // call leaves the registry empty.
        using var tv = new TvHandlerRig(tvChannel: false);
        tv.AddButton("ok", 10, 10);

        Assert.False(UIElementHooks.Installed);
        Assert.Empty(ClickableElementData.AllGObjectsData);
    }

    [Fact]
    public void The_stage_camera_start_records_the_stage_size_and_camera()
    {
        using var tv = new TvHandlerRig(screenWidth: 1000, screenHeight: 500);

        Assert.Equal(new Engine.Maths.Vector3(1000, 500, 0), ClickableElementData.ScreenlocalScale);
        Assert.Same(tv.Stage.Camera.Camera, ClickableElementData.MianCamera);

        tv.Player.App.SetScreenSize(600, 300);
        // The new size is picked up during a frame, so a step is needed before the registry shows
        // it.
        tv.Rig.Step();
        Assert.Equal(new Engine.Maths.Vector3(600, 300, 0), ClickableElementData.ScreenlocalScale);
    }

    [Fact]
    public void Direct_registry_calls_follow_their_kinds()
    {
        using var tv = new TvHandlerRig();
        var rich = new UIRichTextField();
        var text = new UITextField();

        ClickableElementData.AddElement(rich);
        ClickableElementData.AddElement(text);
        // The rich text field stays listed after this call, as the assertion below expects, while
        // the plain text field was not accepted by AddElement in the first place.
        ClickableElementData.RemoveElement(rich);

        Assert.Equal([rich], ClickableElementData.AllGObjectsData);
        Assert.Same(rich, ClickableElementData.GetClickable(rich));
        Assert.Null(ClickableElementData.GetClickable(text));
    }

    [Fact]
    public void The_singleton_uses_an_existing_root_and_the_script_entry_adds_one_handler()
    {
        using var tv = new TvHandlerRig();
        // The root must exist before Instance is first read, because that read either adopts an
        // object of this name or makes a new one.
        var existing = new SceneObject(QuorvInterface.QuorvSingletionName);

        var entry = QuorvInterface.Instance;
        Assert.Same(existing, entry.SceneObject);
        Assert.Same(entry, QuorvInterface.Instance);

        entry.OnStart();
        // A second start must not add a second TVHandler, which would leave two on the same
        // object.
        entry.OnStart();
        Assert.Single(existing.GetComponents<TVHandler>());

        var win = new UIComponent();
        entry.OnWindowOpen(win);
        entry.OnWindowOpen(win);
        entry.OnWindowClose(win);
        // Two opens and one close leave the window listed once.
        Assert.Equal([win], entry.openWinList);
    }

    [Fact]
    public void Without_a_root_the_singleton_makes_one_kept_across_scene_loads()
    {
        using var tv = new TvHandlerRig();

        var entry = QuorvInterface.Instance;

        Assert.Equal("QuorvSingletionRoot", entry.SceneObject.Name);
        // Objects in the kept scene survive scene loads, so the singleton does not vanish with the
        // scene that was current when it was made.
        Assert.Same(tv.Player.Scenes.KeptScene, entry.SceneObject.Scene);
    }
}
