/*
 * Exercises lists and trees built from the fixture package: pooling, per-item resources, virtual
 * scrolling, selection and indentation. The constructor loads the package, NewList makes a list of
 * 40-high items with a gap of 5, and the tests then change the item count, scroll position or
 * selection and inspect the children. Much of the arithmetic rests on that pitch of 45 per row.
 * Where a renderer is used, it is set before NumItems, because setting the count is what triggers
 * rendering.
 */
using Engine.Maths;

namespace Engine.UI.Tests;

public sealed class ListTests : IDisposable
{
    private readonly UITestStage ui = new();

    public ListTests() => FixturePackage.Load();

    [Fact]
    public void Shrinking_returns_items_to_the_pool_and_growing_takes_the_same_objects_back()
    {
        var list = NewList(height: 400);
        var rendered = new List<int>();
        list.ItemRenderer = (i, item) =>
        {
            rendered.Add(i);
            item.Text = "row " + i;
        };

        list.NumItems = 5;
        var firstFive = list.Children.ToList();
        list.NumItems = 2;
        Assert.Equal(3, list.ItemPool.Count);
        Assert.All(firstFive.Skip(2), e => Assert.False(e.OnStage));

        list.NumItems = 5;
        Assert.Equal(0, list.ItemPool.Count);
        // Compared as sets because the pool may hand objects back in another order; the texts
        // checked next show that each one was rendered for its new index.
        Assert.Equal(firstFive.ToHashSet(), list.Children.ToHashSet());
        Assert.Equal(["row 0", "row 1", "row 2", "row 3", "row 4"], list.Children.Select(c => c.Text).ToList());
        // The last five calls cover rows 0 to 4, so growing the list renders the kept rows again
        // as well as the two-to-five range taken from the pool.
        Assert.Equal(Enumerable.Range(0, 5), rendered.Skip(rendered.Count - 5));
    }

    [Fact]
    public void The_item_provider_picks_each_items_resource()
    {
        var list = NewList(height: 400);
        list.ItemProvider = i => i % 2 == 0 ? "ui://UI_Fixture/Item" : "ui://UI_Fixture/Button";

        list.NumItems = 4;

        Assert.Equal(["ui://UI_Fixture/Item", "ui://UI_Fixture/Button", "ui://UI_Fixture/Item", "ui://UI_Fixture/Button"],
            list.Children.Select(c => c.ResourceUrl).ToList());
        Assert.Equal([0f, 45f, 98f, 143f], list.Children.Select(c => c.Y).ToList()); // 40, 48 high; gap 5
    }

    [Fact]
    public void A_virtual_list_makes_only_the_rows_in_view_and_recycles_them_while_scrolling()
    {
        var list = NewList(height: 130); // 45 per row: rows 0 to 2 are in view
        list.SetVirtual();
        var rendered = new List<int>();
        list.ItemRenderer = (i, item) =>
        {
            rendered.Add(i);
            item.Text = "row " + i;
        };

        list.NumItems = 1000;

        Assert.Equal(1000, list.NumItems);
        Assert.Equal(3, list.NumChildren);
        // Every row takes 45, but no gap follows the last one: 1000 * 45 - 5 = 44995.
        Assert.Equal(1000 * 45 - 5, list.ScrollPane!.ContentHeight);
        var made = list.Children.ToHashSet();

        // Offset 22500 is the top of row 500. The view ends at 22630 and row 503 starts at 22635,
        // so exactly three rows are needed again.
        list.ScrollPane.PosY = 45 * 500;
        // Sorted first, since recycled rows need not stand among the children in row order.
        Assert.Equal(["row 500", "row 501", "row 502"], list.Children.Select(c => c.Text).Order().ToList());
        Assert.True(list.Children.ToHashSet().SetEquals(made), "rows were made instead of reused");
        Assert.Equal(3 + 3, rendered.Count);
        // Child and item indexes differ in a virtual list, so a round trip is checked; a row
        // without a child, such as 3 here, maps to -1.
        Assert.Equal(500, list.ChildIndexToItemIndex(list.ItemIndexToChildIndex(500)));
        Assert.Equal(-1, list.ItemIndexToChildIndex(3));

        list.ScrollToView(999);
        Assert.Contains("row 999", list.Children.Select(c => c.Text));
        // The last row cannot be brought to the top of the view, so scrolling stops at the end of
        // the content.
        Assert.Equal(list.ScrollPane.MaxY, list.ScrollPane.PosY);
    }

    [Fact]
    public void A_click_in_a_virtual_list_reports_the_logical_index()
    {
        var list = NewList(height: 130);
        list.SetVirtual();
        list.ItemRenderer = (i, item) => item.Text = "row " + i;
        list.NumItems = 100;
        // An offset of 450 puts row 10 at the top, so the click at y = 20 lands in it although it
        // is among the first children made.
        list.ScrollPane!.PosY = 45 * 10;
        var clicked = "";
        list.OnClickItem.Add(c => clicked = ((UIElement)c.Data!).Text!);

        ui.Click(50, 20);

        Assert.Equal("row 10", clicked);
        Assert.Equal(10, list.SelectedIndex);
    }

    [Fact]
    public void The_selected_item_shows_its_selected_background_and_gives_it_back_when_another_is_chosen()
    {
        var list = NewList(height: 400);
        list.DefaultItem = "ui://UI_Fixture/MarkedItem";
        list.NumItems = 3;
        var plain = UIColors.TryParse("#DDDDDD", out var p) ? p : default;
        var marked = UIColors.TryParse("#7FA8FF", out var m) ? m : default;
        Color Background(int i) => ((UIButton)list.GetChildAt(i)).BackgroundColor;

        list.SelectedIndex = 1;
        Assert.Equal([plain, marked, plain], Enumerable.Range(0, 3).Select(Background).ToList());

        list.SelectedIndex = 2;
        Assert.Equal([plain, plain, marked], Enumerable.Range(0, 3).Select(Background).ToList());

        // An index of -1 clears the selection, which must also restore the last marked background.
        list.SelectedIndex = -1;
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(plain, Background(i)));
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_a_list()
    {
        var list = NewList(height: 130);
        list.NumItems = 10;

        ui.Press(50, 100);
        ui.MoveTo(50, 40);
        ui.Release(50, 40);
        // Dragging up from y = 100 to 40 moves the content by the same 60. Ten rows are 445 high
        // in a view of 130, so the end of the content does not limit it.
        Assert.Equal(60, list.ScrollPane!.PosY);

        ui.MoveTo(50, 50);
        // A negative wheel step scrolls towards the end of the list.
        ui.Wheel(-1);
        Assert.Equal(60 + UIScrollPane.WheelStep, list.ScrollPane.PosY);
    }

    [Fact]
    public void A_tree_shows_expanded_folders_children_indented()
    {
        var tree = ui.Root.AddChild(new UITree { DefaultItem = "ui://UI_Fixture/Item" });
        tree.SetSize(300, 400);
        var rendered = new List<string>();
        tree.TreeNodeRender = node =>
        {
            rendered.Add(node.Text);
            node.Cell!.Text = node.Text;
        };
        var folder = tree.RootNode.AddChild(new UITreeNode(isFolder: true) { Text = "folder" });
        folder.AddChild(new UITreeNode { Text = "leaf" });
        tree.RootNode.AddChild(new UITreeNode { Text = "last" });

        // A folder starts collapsed, so "leaf" has no row until the click expands its parent.
        Assert.Equal(["folder", "last"], tree.Children.Select(c => c.Text).ToList());
        ui.Click(20, 10); // the folder's cell
        Assert.Equal(["folder", "leaf", "last"], tree.Children.Select(c => c.Text).ToList());
        // The title sits at x = 8 in the Item component, and the leaf's level adds an indent of
        // 30.
        Assert.Equal(8 + 30, ((UILabel)tree.Children[1]).TitleField!.X);
        Assert.Same(tree.Children[1], folder.Children[0].Cell);
    }

    private UIList NewList(float height)
    {
        var list = ui.Root.AddChild(new UIList { DefaultItem = "ui://UI_Fixture/Item", LineGap = 5 });
        list.SetSize(200, height);
        return list;
    }

    public void Dispose() => ui.Dispose();
}
