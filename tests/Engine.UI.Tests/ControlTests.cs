/*
 * Tests the stock controls as a user meets them: UITestStage supplies a root element, simulated
 * pointer input and frame steps, and FixturePackage supplies ready-made controls. Most tests add a
 * control to the root, click or drag at stage coordinates, and check both its state and its
 * events. The rest set values directly and compare sizes, titles and textures.
 */
using Engine.Maths;
using Engine.Tween;

namespace Engine.UI.Tests;

public sealed class ControlTests : IDisposable
{
    private readonly UITestStage ui = new();

    /// <summary>
    /// The stage field is initialised before this body runs, so it exists by the time the package
    /// loads. CreateObject in the tests depends on that package.
    /// </summary>
    public ControlTests() => FixturePackage.Load();

    /// <summary>
    /// 42.9 must show as 42%, so the percentage is cut off and not rounded.
    /// </summary>
    [Theory]
    [InlineData(UIProgressTitleType.Percent, 42.9, "42%")]
    [InlineData(UIProgressTitleType.ValueAndMax, 42, "42/100")]
    [InlineData(UIProgressTitleType.Value, 7, "7")]
    [InlineData(UIProgressTitleType.Max, 7, "100")]
    public void A_progress_bar_titles_its_value(UIProgressTitleType type, double value, string expected)
    {
        var bar = (UIProgressBar)UIPackage.CreateObject(FixturePackage.Name, "Bar")!;
        bar.TitleType = type;
        bar.Value = value;
        Assert.Equal(expected, bar.TitleField!.Text);
    }

    [Fact]
    public void A_progress_bar_clamps_and_can_tween_its_value()
    {
        var bar = (UIProgressBar)UIPackage.CreateObject(FixturePackage.Name, "Bar")!;
        bar.Value = 250;
        // The bar is 300 wide when full, and 250 lies above the maximum of 100, so the width stops
        // there.
        Assert.Equal(300, bar.Bar!.Width);
        bar.Value = -5;
        Assert.Equal(0, bar.Bar.Width);

        bar.TweenValue(50, 1);
        ui.Step(1, 0.5);
        // Half way from -5 to 50 is -5 + 55 * 0.5 = 22.5; starting from 0 would give 25.
        Assert.Equal(22.5, bar.Value, 3); // from the stored -5, not the shown 0
    }

    [Fact]
    public void A_check_button_flips_on_click_and_a_common_one_does_not()
    {
        var check = ui.Root.AddChild((UIButton)UIPackage.CreateObject(FixturePackage.Name, "Button")!);
        check.Mode = UIButtonMode.Check;
        var changes = 0;
        check.OnChanged.Add(() => changes++);

        ui.Press(10, 10);
        // The press alone changes the button's page; the selection flips with the release.
        Assert.Equal("down", check.ButtonController!.SelectedPage);
        ui.Release(10, 10);
        Assert.True(check.Selected);
        ui.Click(10, 10);
        Assert.False(check.Selected);
        Assert.Equal(2, changes);

        check.Mode = UIButtonMode.Common;
        // In Common mode, setting Selected from code has no effect either.
        check.Selected = true;
        Assert.False(check.Selected);
    }

    [Fact]
    public void A_combo_box_opens_a_drop_down_and_a_chosen_item_changes_it()
    {
        var combo = ui.Root.AddChild(new UIComboBox());
        combo.SetSize(200, 40);
        combo.Items = ["中文", "English"];
        combo.Values = ["zh", "en"];
        var changes = 0;
        combo.OnChanged.Add(() => changes++);

        ui.Click(10, 10);
        Assert.True(combo.IsOpen);
        // Takes a point just inside the second item and converts it to stage coordinates, so the
        // click lands wherever the list has opened.
        var second = combo.Dropdown!.Children[1].LocalToGlobal(new Vector2(5, 5));
        ui.Click(second.X, second.Y);

        Assert.False(combo.IsOpen);
        Assert.Equal(1, combo.SelectedIndex);
        Assert.Equal("en", combo.Value);
        Assert.Equal("English", combo.Title);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_scroll_bar_follows_and_drives_its_pane()
    {
        var list = ui.Root.AddChild(new UIList { DefaultItem = "ui://UI_Fixture/Item" });
        list.SetSize(200, 100);
        list.NumItems = 10; // 400 high
        var bar = ui.Root.AddChild(new UIScrollBar());
        bar.SetPosition(300, 0);
        bar.SetSize(20, 100);
        var grip = bar.AddChild(new UIGraph { Name = "grip" });
        grip.SetSize(20, 10);
        // LinkChildren comes after the grip is added and named, so that the bar can find it as a
        // child.
        bar.LinkChildren();
        bar.Target = list.ScrollPane;
        list.ScrollPane!.VerticalScrollBar = bar;

        list.ScrollPane.PercY = 1;
        // The pane shows 100 of 400, so the grip takes a quarter of the bar's 100. That leaves 75
        // of travel, and at the end of the content the grip sits at 75.
        Assert.Equal(25, grip.Height);
        Assert.Equal(75, grip.Y);

        // Y 80 is inside the grip, which spans 75 to 100. Dragging up 37.5, half of its travel,
        // brings the pane to the middle.
        ui.Press(310, 80);
        ui.MoveTo(310, 80 - 37.5f);
        ui.Release(310, 80 - 37.5f);
        Assert.Equal(0.5f, list.ScrollPane.PercY, 3);
    }

    [Fact]
    public void Ui_tweens_move_scale_and_fade_an_element_and_call_back_when_done()
    {
        var e = ui.Root.AddChild(new UIGraph());
        var done = new List<string>();
        e.TweenMove(new Vector2(100, 50), 1).SetEase(Ease.Linear).OnComplete(() => done.Add("move"));
        e.TweenFade(0, 0.5f).SetEase(Ease.Linear).OnComplete(() => done.Add("fade"));
        var scale = e.TweenScale(new Vector2(2, 2), 1).SetEase(Ease.Linear);

        ui.Step(1, 0.25);
        Assert.Equal(new Vector2(25, 12.5f), e.Position);
        // The fade lasts half as long as the other two tweens, so it is half done when they are a
        // quarter done.
        Assert.Equal(0.5f, e.Alpha, 4);
        Assert.Equal(1.25f, e.ScaleX, 4);
        ui.Step(1, 0.25);
        Assert.Equal(["fade"], done);

        // The fade has finished and no longer counts. Completing the other two runs the move's
        // callback and puts the scale at its end value.
        Assert.Equal(2, UITweens.Kill(e, complete: true));
        Assert.Equal(["fade", "move"], done);
        Assert.Equal(new Vector2(2, 2), e.Scale);
        Assert.False(scale.IsActive);
    }

    [Fact]
    public void A_loader_asks_the_external_loader_for_other_urls_and_frees_what_it_replaces()
    {
        var freed = new List<string>();
        var loader = new RecordingLoader(freed);
        // Returning null tells the loader that no texture exists for that URL.
        UILoader.ExternalLoader = url => url.StartsWith("http") ? new Engine.Render.Texture(8, 8, name: url) : null;

        loader.Url = "http://host/a.png";
        Assert.Equal("http://host/a.png", loader.Texture!.Name);
        loader.Url = "logo";
        Assert.Same(FixturePackage.Logo, loader.Texture);
        loader.Url = "nothing://x";
        Assert.Null(loader.Texture);
        // The downloaded texture is freed once when replaced. The package's logo is replaced too
        // but must not be freed, since it belongs to the package.
        Assert.Equal(["http://host/a.png"], freed);
    }

    public void Dispose() => ui.Dispose();

    private sealed class RecordingLoader(List<string> freed) : UILoader
    {
        protected override void FreeExternal(Engine.Render.Texture texture) => freed.Add(texture.Name);
    }
}
