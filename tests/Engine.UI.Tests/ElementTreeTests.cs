/*
 * Covers the element tree underneath the controls: coordinate conversion through nested
 * components, relations that follow a parent's size, stage enter and leave events, and child
 * order. Each element also owns a DisplayObject in the scene, and its name, parent, position,
 * visibility and sibling index have to follow the element's. The tests build small trees under the
 * root of a UITestStage, change one thing and compare the outcome with numbers worked out by hand.
 */
using Engine.Maths;

namespace Engine.UI.Tests;

public sealed class ElementTreeTests : IDisposable
{
    private readonly UITestStage ui = new();

    [Fact]
    public void Nested_components_place_children_through_position_pivot_and_scale()
    {
        var outer = ui.Root.AddChild(new UIComponent { Name = "outer" });
        outer.SetPosition(100, 50);
        outer.SetSize(400, 300);
        var inner = outer.AddChild(new UIComponent { Name = "inner" });
        inner.SetSize(100, 100);
        inner.SetPosition(20, 30);
        inner.SetPivot(0.5f, 0.5f);
        inner.SetScale(2, 2);
        var leaf = inner.AddChild(new UIGraph { Name = "leaf" });
        leaf.SetPosition(10, 10);

        // the pivot (50, 50) stays at 100+20+50, 50+30+50 and the box doubles around it
        Assert.Equal(new Vector2(70, 30), inner.LocalToGlobal(Vector2.Zero));
        // The leaf's offset of 10 is doubled by its parent's scale: 70 + 20 and 30 + 20.
        Assert.Equal(new Vector2(90, 50), leaf.LocalToGlobal(Vector2.Zero));
        Assert.Equal(new Rect(70, 30, 200, 200), inner.GlobalBounds);
        // The way back halves the distance again, (110 - 90) / 2 = 10, with rounding to absorb
        // float error.
        Assert.Equal(new Vector2(10, 10), Round(leaf.GlobalToLocal(new Vector2(110, 70))));

        inner.SetPivot(0.5f, 0.5f, asAnchor: true); // now the position places the pivot
        // The pivot now lies at (120, 80), and the scaled box starts 50 * 2 = 100 before it on
        // each axis.
        Assert.Equal(new Vector2(20, -20), inner.LocalToGlobal(Vector2.Zero));

        Assert.Same(leaf, outer.GetChildByPath("inner.leaf"));
        Assert.Null(outer.GetChildByPath("inner.nothing"));
    }

    [Fact]
    public void Relations_make_children_follow_their_parent_when_it_resizes()
    {
        var panel = ui.Root.AddChild(new UIComponent());
        panel.SetSize(400, 300);
        var fill = panel.AddChild(new UIGraph());
        fill.SetSize(400, 20);
        fill.AddRelation(UIRelationType.Width);
        var corner = panel.AddChild(new UIGraph());
        corner.SetPosition(350, 250);
        corner.AddRelation(UIRelationType.Right);
        corner.AddRelation(UIRelationType.Bottom);
        var middle = panel.AddChild(new UIGraph());
        middle.SetPosition(190, 0);
        middle.AddRelation(UIRelationType.CenterX);

        // The panel grows by 200 and 100. A Width relation adds the full 200 to the width, Right
        // and Bottom shift the corner by the full growth, and CenterX moves the middle by half,
        // from 190 to 290.
        panel.SetSize(600, 400);

        Assert.Equal(600, fill.Width);
        Assert.Equal(new Vector2(550, 350), corner.Position);
        Assert.Equal(290, middle.X);
    }

    [Fact]
    public void Stage_enter_and_leave_follow_add_remove_and_reparent_through_the_whole_subtree()
    {
        var log = new List<string>();
        var a = new UIComponent { Name = "a" };
        var b = new UIComponent { Name = "b" };
        var child = a.AddChild(new UIButton { Name = "child" });
        foreach (var e in new UIElement[] { a, b, child })
        {
            e.OnAddedToStage.Add(() => log.Add("+" + e.Name));
            e.OnRemovedFromStage.Add(() => log.Add("-" + e.Name));
        }

        var detached = new UIComponent();
        // Having a parent is not enough: the events depend on the chain of parents reaching the
        // stage.
        detached.AddChild(b); // not on the stage: nothing
        Assert.Empty(log);

        ui.Root.AddChild(a);
        Assert.Equal(["+a", "+child"], log);
        Assert.True(child.OnStage);

        // Entering the stage logs b, so the log is cleared before the reparenting that the test is
        // about.
        ui.Root.AddChild(detached);
        log.Clear();
        b.AddChild(child); // reparent on stage: leaves, then enters again
        Assert.Equal(["-child", "+child"], log);

        log.Clear();
        ui.Root.RemoveChild(detached);
        // The parent reports before its child on leaving too. The detached component itself has no
        // listeners and so does not appear.
        Assert.Equal(["-b", "-child"], log);
        Assert.False(child.OnStage);
    }

    [Fact]
    public void The_created_hook_sees_every_element_with_its_listeners_ready()
    {
        var seen = new List<UIElement>();
        var enters = 0;
        void Hook(UIElement e)
        {
            seen.Add(e);
            e.OnAddedToStage.Add(() => enters++);
        }

        // Created is a static event. Without the removal in the finally block, this hook would go
        // on receiving elements made by later tests.
        UIElement.Created += Hook;
        try
        {
            var button = new UIButton();
            var text = new UITextField();
            ui.Root.AddChild(button);
            // The text field was never added to a parent, so the hook fires on construction. The
            // button's listener was attached early enough to catch its own entry to the stage.
            Assert.Equal([button, text], seen);
            Assert.Equal(1, enters);
        }
        finally
        {
            UIElement.Created -= Hook;
        }
    }

    [Fact]
    public void Each_element_mirrors_itself_on_a_named_scene_object_under_the_stage()
    {
        var panel = ui.Root.AddChild(new UIComponent { Name = "panel" });
        var button = panel.AddChild(new UIButton { Name = "BackBtn" });
        button.SetPosition(30, 40);

        Assert.Equal("Stage", ui.Root.DisplayObject.Name);
        Assert.Same(panel.DisplayObject.Transform, button.DisplayObject.Transform.Parent);
        Assert.Same(ui.Root.DisplayObject.Transform, panel.DisplayObject.Transform.Parent);
        Assert.Equal("BackBtn", button.DisplayObject.Name);
        Assert.Equal(new Vector3(30, 40, 0), button.DisplayObject.Transform.LocalPosition);
        Assert.NotNull(Engine.Scene.SceneObject.Find("Stage Camera"));

        button.Visible = false;
        // Hiding an element switches its scene object off and does not remove it.
        Assert.False(button.DisplayObject.ActiveSelf);

        button.Dispose();
        // The scene object's destruction is checked after a frame has run, while the panel must
        // have lost the child as well.
        ui.Step();
        Assert.True(button.DisplayObject.IsDestroyed);
        Assert.Equal(0, panel.NumChildren);
    }

    [Fact]
    public void Sorting_order_lifts_a_child_above_later_siblings()
    {
        var low = ui.Root.AddChild(new UIComponent { Name = "low", SortingOrder = 10 });
        var plain = ui.Root.AddChild(new UIComponent { Name = "plain" });
        var high = ui.Root.AddChild(new UIComponent { Name = "high", SortingOrder = 5 });

        // Children are sorted by ascending order, with 0 as the default: plain 0, high 5, low 10.
        Assert.Equal([plain, high, low], ui.Root.Children.ToList());
        high.SortingOrder = 20;
        Assert.Equal([plain, low, high], ui.Root.Children.ToList());
    }

    [Fact]
    public void Children_of_the_same_sorting_order_keep_the_order_they_came_in()
    {
        var a = ui.Root.AddChild(new UIComponent { Name = "a", SortingOrder = 3 });
        var b = ui.Root.AddChild(new UIComponent { Name = "b", SortingOrder = -1 });
        var c = ui.Root.AddChild(new UIComponent { Name = "c", SortingOrder = 3 });
        var d = ui.Root.AddChild(new UIComponent { Name = "d" });
        var e = ui.Root.AddChild(new UIComponent { Name = "e", SortingOrder = -1 });

        Assert.Equal([b, e, d, a, c], ui.Root.Children.ToList());
        // Although a was added first, it joins the -1 group last and so stands behind b and e. A
        // full re-sort by time of adding would put it in front.
        a.SortingOrder = -1;
        Assert.Equal([b, e, a, d, c], ui.Root.Children.ToList());
        // The scene transforms must be reordered together with the child list, or the two
        // hierarchies would disagree.
        Assert.Equal([0, 1, 2, 3, 4], ui.Root.Children.Select(x => x.DisplayObject.Transform.SiblingIndex).ToList());
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    public void Dispose() => ui.Dispose();
}
