/*
 * Checks which element receives pointer and key input and how events then travel up through its
 * parents. The tests build small element trees, attach listeners that write to a local log, play
 * input through the test stage and compare the log, so the order of entries matters as much as
 * their content. Focus, modal blocking and window order are read from the stage itself. Every test
 * has its own stage, since xUnit creates the class anew for each one.
 */
using Engine.Input;

namespace Engine.UI.Tests;

public sealed class InputRoutingTests : IDisposable
{
    private readonly UITestStage ui = new();

    [Fact]
    public void A_click_on_a_button_in_a_list_in_a_window_bubbles_through_all_three()
    {
        FixturePackage.Load();
        var window = (UIWindow)UIPackage.CreateObject(FixturePackage.Name, "MainWindow")!;
        window.SetPosition(100, 100);
        window.Show();
        var list = window.GetChild<UIList>("list")!;
        var item = (UIButton)list.Children[1];
        var log = new List<string>();
        // Sender is the element whose listener is running, while Initiator, read in the next
        // listener, is the element where the click began.
        item.OnClick.Add(c => log.Add("item:" + ((UIElement)c.Sender).Name));
        list.OnClick.Add(c => log.Add("list, from " + ((UIElement)c.Initiator).Text));
        list.OnClickItem.Add(c => log.Add("clickItem " + ((UIElement)c.Data!).Text));
        window.OnClick.Add(() => log.Add("window"));

        // the window sits at (100,100), the list at (20,100) in it, the second item 45 down
        ui.Click(100 + 20 + 50, 100 + 100 + 45 + 10);

        Assert.Equal(["item:" + item.Name, "clickItem 乙", "list, from 乙", "window"], log); // the list handles the click before later listeners
        Assert.Equal(1, list.SelectedIndex);
        Assert.True(item.Selected);
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer_and_stopping_ends_the_bubbling()
    {
        var panel = ui.Root.AddChild(new UIComponent { Name = "panel" });
        panel.SetSize(300, 300);
        var under = panel.AddChild(new UIButton { Name = "under" });
        under.SetSize(100, 100);
        var over = panel.AddChild(new UIButton { Name = "over" });
        over.SetSize(100, 100);
        over.SetPosition(50, 50);
        var hits = new List<string>();
        under.OnClick.Add(() => hits.Add("under"));
        over.OnClick.Add(c =>
        {
            hits.Add("over");
            c.StopPropagation();
        });
        panel.OnClick.Add(() => hits.Add("panel"));

        // The point (75, 75) lies in both buttons, as "under" spans 0 to 100 and "over" 50 to 150.
        // The child added later wins, and its StopPropagation keeps "panel" out of the log for
        // this click only.
        ui.Click(75, 75);
        ui.Click(25, 25);
        // An untouchable element is passed over by the hit test, so the same point now reaches
        // "under" and bubbles on to the panel.
        over.Touchable = false;
        ui.Click(75, 75);

        Assert.Equal(["over", "under", "panel", "under", "panel"], hits);
    }

    [Fact]
    public void Press_move_and_release_raise_touch_events_and_a_release_elsewhere_is_no_click()
    {
        var button = ui.Root.AddChild(new UIButton());
        button.SetSize(100, 100);
        var log = new List<string>();
        button.OnTouchBegin.Add(c => log.Add($"begin {c.InputEvent.X}"));
        button.OnTouchMove.Add(c => log.Add($"move {c.InputEvent.X}"));
        button.OnTouchEnd.Add(c => log.Add($"end {c.InputEvent.X}"));
        button.OnClick.Add(() => log.Add("click"));

        ui.Press(10, 10);
        Assert.True(button.IsDown);
        ui.MoveTo(150, 10); // leaves the button: moves still go to where the press began
        ui.Release(150, 10);

        // The button gets the end event although the pointer has left it, but a click also needs
        // the release to land on the pressed element.
        Assert.Equal(["begin 10", "move 150", "end 150"], log);
        Assert.False(button.IsDown);
    }

    [Fact]
    public void A_modal_window_blocks_what_is_under_it()
    {
        var behind = ui.Root.AddChild(new UIButton());
        behind.SetSize(1280, 720);
        var clicks = 0;
        behind.OnClick.Add(() => clicks++);
        var dialog = new UIWindow { Modal = true };
        dialog.SetSize(100, 100);
        dialog.Show();

        ui.Click(500, 500);
        Assert.Equal(0, clicks);
        // The point is outside the 100 × 100 dialog, so the hit on the layer shows that the layer
        // itself takes the pointer across the stage, not just the window.
        Assert.Equal("ModalLayer", ui.Stage.HitTest(new(500, 500))!.Name);

        dialog.Hide();
        ui.Click(500, 500);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Keys_bubble_from_the_focus_and_a_focused_input_takes_typing()
    {
        var form = ui.Root.AddChild(new UIComponent());
        form.SetSize(400, 200);
        var input = form.AddChild(new UITextInput { MaxLength = 4 });
        input.SetSize(200, 30);
        var keys = new List<int>();
        var submitted = "";
        form.OnKeyDown.Add(c => keys.Add(c.InputEvent.KeyCode));
        input.OnSubmit.Add(c => submitted = (string)c.Data!);

        // The click gives the input the focus; without it the typed text and keys below would have
        // no target.
        ui.Click(10, 10);
        Assert.Same(input, ui.Stage.Focus);
        // MaxLength 4 cuts the five characters to "名字ab", and Backspace then leaves "名字a", which
        // Enter submits.
        ui.Player.Input.AddTypedText("名字abc");
        ui.Step();
        ui.Key((int)Key.Backspace);
        ui.Key((int)Key.Escape);
        ui.Key((int)Key.Enter);

        Assert.Equal("名字a", input.Text);
        Assert.Equal("名字a", submitted);
        // The input uses up Backspace and Enter, so just Escape bubbles to the form.
        Assert.Equal([(int)Key.Escape], keys);
    }

    [Fact]
    public void Windows_shown_later_sit_on_top_and_can_be_brought_to_front()
    {
        var a = new UIWindow { Name = "a" };
        var b = new UIWindow { Name = "b" };
        a.SetSize(200, 200);
        b.SetSize(200, 200);
        a.Show();
        b.Show();
        // Both windows cover (10, 10), so the hit tells which one is on top.
        Assert.Same(b, ui.Stage.HitTest(new(10, 10)));

        a.BringToFront();
        Assert.Same(a, ui.Stage.HitTest(new(10, 10)));
        // The stage lists its windows from bottom to top, so the one brought to front comes last.
        Assert.Equal([b, a], ui.Stage.Windows.ToList());
    }

    public void Dispose() => ui.Dispose();
}
