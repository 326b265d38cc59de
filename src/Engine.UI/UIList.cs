/*
 * Fills itself with pooled elements, places them and tracks which is selected. In a plain list
 * each item is a child, so child and item indices agree; in a virtual list only the range in view
 * has children, and virtualIndex links each to its logical index. Setting NumItems drives both: a
 * plain list swaps and renders children, while a virtual one measures its content, refreshes the
 * scroll pane and lets FillView make what is visible. Scrolling and resizing run FillView again.
 * Call SetVirtual before setting the count, as it empties the list.
 */
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// Items laid out in a column, a row or flowing rows. Items come from an item pool by URL (the default item
/// or the item provider's choice) and are filled by the item renderer. A virtual list makes only the items in
/// view and reuses them as it scrolls, so a long list costs what its view shows. Clicks on items bubble to
/// the list, which selects and raises its click-item event with the item as data.
/// </summary>
public class UIList : UIComponent
{
    /// <summary>
    /// Logical item index of each child a virtual list has made; stays empty in a plain list.
    /// </summary>
    private readonly Dictionary<UIElement, int> virtualIndex = [];
    private int numItems;
    private int selectedIndex = -1;
    /// <summary>
    /// Set while the list itself moves, adds or removes children, so that OnChildrenChanged does
    /// not start another layout in the middle.
    /// </summary>
    private bool arranging;
    /// <summary>
    /// Item size shared by the virtual layout, kept once measured as non-zero; later size changes
    /// of items do not alter it.
    /// </summary>
    private Vector2 itemSize;

    public UIList()
    {
        Overflow = UIOverflow.Scroll;
        OnClick.Add(ItemClicked);
    }

    public UIListLayout Layout { get; set; }

    public float LineGap { get; set; }

    public float ColumnGap { get; set; }

    /// <summary>Items per row in flowing layout; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get; set; }

    /// <summary>URL of the item made when no provider (or an empty answer) says otherwise.</summary>
    public string? DefaultItem { get; set; }

    public ListItemRenderer? ItemRenderer { get; set; }

    public ListItemProvider? ItemProvider { get; set; }

    public UIItemPool ItemPool { get; } = new();

    public UIListSelectionMode SelectionMode { get; set; }

    public bool IsVirtual { get; private set; }

    public UIEventListener OnClickItem => GetListener(UIEventTypes.ClickItem);

    /// <summary>Full content size (in a virtual list also the items not made).</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Index of the selected item; -1 when none.</summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            // Stored without a range check and without raising an event; an index that matches no
            // item just leaves every button unselected.
            selectedIndex = value;
            RefreshSelection();
        }
    }

    /// <summary>How many items: children in a plain list, the logical count in a virtual one. Setting it makes or pools items and renders them.</summary>
    public int NumItems
    {
        get => IsVirtual ? numItems : NumChildren;
        set
        {
            value = Math.Max(0, value);
            if (IsVirtual)
            {
                numItems = value;
                // A selection beyond the new end is dropped, not moved to the last item.
                if (selectedIndex >= numItems) selectedIndex = -1;
                // Loops over a copy because returning an item takes it out of Children.
                foreach (var child in Children.ToArray()) ReturnItem(child);
                virtualIndex.Clear();
                // The order matters: Arrange sets ContentSize, the pane is refreshed against it,
                // and FillView then reads the pane's position to choose items.
                Arrange();
                ScrollPane?.Refresh();
                FillView();
                return;
            }

            while (NumChildren > value) RemoveChildToPoolAt(NumChildren - 1);
            for (int i = 0; i < value; i++)
            {
                var url = UrlFor(i);
                // A child already made from the wanted URL stays in place and is only rendered
                // again; one with another URL is pooled and replaced at the same index.
                if (i < NumChildren && Children[i].ResourceUrl == url) continue;
                if (i < NumChildren) RemoveChildToPoolAt(i);
                var item = TakeItem(url);
                if (item is not null) AddChildAt(item, i);
            }

            // Rendering waits until the children are in place, so a renderer can look at its
            // neighbours.
            for (int i = 0; i < NumChildren; i++) Render(i, Children[i]);
            RefreshSelection();
        }
    }

    /// <summary>Makes the list virtual; its items should share the default item's size.</summary>
    public void SetVirtual()
    {
        // There is no way back to a plain list. The old children are pooled and their number is
        // not carried over: the list counts 0 items until NumItems is set.
        if (IsVirtual) return;
        IsVirtual = true;
        RemoveChildrenToPool();
        Overflow = UIOverflow.Scroll;
    }

    public UIElement? AddItemFromPool(string? url = null)
    {
        // Falls back to the default item without asking the provider, and does not call the
        // renderer.
        var item = TakeItem(url ?? DefaultItem);
        return item is null ? null : AddChild(item);
    }

    public void RemoveChildToPool(UIElement item)
    {
        // Elements that are not direct children are ignored, so nothing foreign reaches the pool.
        if (item.Parent != this) return;
        ReturnItem(item);
    }

    public void RemoveChildToPoolAt(int index) => ReturnItem(Children[index]);

    public void RemoveChildrenToPool()
    {
        while (NumChildren > 0) ReturnItem(Children[^1]);
    }

    /// <summary>The logical item index of a child (they differ in a virtual list).</summary>
    public int ChildIndexToItemIndex(int childIndex) =>
        IsVirtual ? (childIndex >= 0 && childIndex < NumChildren && virtualIndex.TryGetValue(Children[childIndex], out var i) ? i : -1) : childIndex;

    /// <summary>The child showing an item index, or -1 when it is not made (out of view).</summary>
    public int ItemIndexToChildIndex(int itemIndex)
    {
        if (!IsVirtual) return itemIndex < NumChildren ? itemIndex : -1;
        for (int c = 0; c < NumChildren; c++)
        {
            if (virtualIndex.TryGetValue(Children[c], out var i) && i == itemIndex) return c;
        }

        return -1;
    }

    /// <summary>Scrolls so the item is in view.</summary>
    public void ScrollToView(int itemIndex)
    {
        if (ScrollPane is null || itemIndex < 0 || itemIndex >= NumItems) return;
        // A virtual item may have no child to measure, so its box is computed from its slot.
        // SlotOf runs first and measures itemSize, which the later arguments read.
        var box = IsVirtual ? new Rect(SlotOf(itemIndex).X, SlotOf(itemIndex).Y, itemSize.X, itemSize.Y)
            : new Rect(Children[itemIndex].X, Children[itemIndex].Y, Children[itemIndex].Width, Children[itemIndex].Height);
        ScrollPane.ScrollToView(box);
    }

    /// <summary>Sizes the view to show <paramref name="itemCount"/> items along the layout.</summary>
    public void ResizeToFit(int itemCount)
    {
        // Gaps lie only between items: three items 20 high with a line gap of 5 need 3 * 20 + 2 *
        // 5 = 70. The count is capped at the items the list has.
        var size = ItemSize();
        var n = Math.Min(itemCount, NumItems);
        if (Layout == UIListLayout.SingleRow) Width = n <= 0 ? 0 : n * size.X + (n - 1) * ColumnGap;
        else Height = n <= 0 ? 0 : n * size.Y + (n - 1) * LineGap;
    }

    internal void HandleScroll()
    {
        // A plain list has all its children made and placed, so scrolling needs no work from it.
        if (IsVirtual) FillView();
    }

    protected override void OnChildrenChanged()
    {
        if (!arranging) Arrange();
    }

    protected override void OnResized(float dw, float dh)
    {
        base.OnResized(dw, dh);
        // The width can change how many items fit in a row, so slots are recomputed before the
        // view is filled.
        Arrange();
        if (IsVirtual) FillView();
    }

    protected internal override void SetupBeforeAdd(UIDescription d)
    {
        base.SetupBeforeAdd(d);
        if (d.Has("layout") && Enum.TryParse<UIListLayout>(d.GetString("layout"), true, out var l)) Layout = l;
        if (d.Has("selectionMode") && Enum.TryParse<UIListSelectionMode>(d.GetString("selectionMode"), true, out var m)) SelectionMode = m;
        LineGap = d.GetFloat("lineGap", LineGap);
        ColumnGap = d.GetFloat("columnGap", ColumnGap);
        ColumnCount = d.GetInt("columnCount", ColumnCount);
        if (d.Has("defaultItem")) DefaultItem = d.GetString("defaultItem");
        if (ScrollPane is not null)
        {
            // A single column scrolls only vertically, a single row only horizontally, and flowing
            // rows both ways.
            ScrollPane.Horizontal = Layout != UIListLayout.SingleColumn;
            ScrollPane.Vertical = Layout != UIListLayout.SingleRow;
        }
    }

    protected internal override void SetupAfterAdd(UIDescription d)
    {
        base.SetupAfterAdd(d);
        // Must precede the count below, so that a virtual list makes only the items in view.
        if (d.GetBool("virtual")) SetVirtual();
        // Titles win over "numItems". A virtual list takes only their number, leaving the texts to
        // its renderer.
        var titles = d.GetStrings("items");
        if (titles.Count > 0)
        {
            NumItems = titles.Count;
            if (!IsVirtual)
            {
                for (int i = 0; i < titles.Count; i++) Children[i].Text = titles[i];
            }
        }
        else if (d.Has("numItems"))
        {
            NumItems = d.GetInt("numItems");
        }
    }

    private string? UrlFor(int index)
    {
        var url = ItemProvider?.Invoke(index);
        return string.IsNullOrEmpty(url) ? DefaultItem : url;
    }

    private UIElement? TakeItem(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        // The pool is keyed by URL string, so differing spellings are normalized before the
        // lookup.
        var item = ItemPool.GetObject(UIPackage.NormalizeUrl(url));
        // A reused element may have been hidden by its last use.
        if (item is not null) item.Visible = true;
        return item;
    }

    private void ReturnItem(UIElement item)
    {
        virtualIndex.Remove(item);
        // Clears the selected look so that the button does not carry it to the next item it shows.
        if (item is UIButton b) b.ShowSelected(false);
        ItemPool.ReturnObject(item);
    }

    private void Render(int index, UIElement item)
    {
        if (ItemRenderer is null) return;
        try
        {
            ItemRenderer(index, item);
        }
        catch (Exception e)
        {
            // A failing renderer is logged and the remaining items are still rendered.
            Runtime.Log.Exception(e);
        }
    }

    private Vector2 ItemSize()
    {
        if (itemSize.X > 0 || itemSize.Y > 0) return itemSize;
        if (NumChildren > 0) return itemSize = Children[0].Size;
        // With no child to measure, one default item is borrowed from the pool and returned at
        // once. Without a default item the size is zero, and nothing is cached.
        var probe = TakeItem(DefaultItem);
        if (probe is null) return Vector2.Zero;
        itemSize = probe.Size;
        ItemPool.ReturnObject(probe);
        return itemSize;
    }

    private int PerRow(float w)
    {
        if (Layout == UIListLayout.SingleColumn) return 1;
        // int.MaxValue marks a row without end; callers test for it before doing arithmetic with
        // it.
        if (Layout == UIListLayout.SingleRow) return int.MaxValue;
        if (ColumnCount > 0) return ColumnCount;
        // The extra gap offsets the last item, which needs none after it: width 320, items of 100
        // and gap 10 give 330 / 110 = 3. The inner Max prevents division by zero, the outer one
        // keeps at least one item per row.
        return Math.Max(1, (int)((Width + ColumnGap) / Math.Max(1, w + ColumnGap)));
    }

    private Vector2 SlotOf(int index)
    {
        var size = ItemSize();
        var perRow = PerRow(size.X);
        int row = perRow == int.MaxValue ? 0 : index / perRow, col = perRow == int.MaxValue ? index : index % perRow;
        // With three per row, index 7 is row 2, column 1; items of 100 by 50 with gaps of 10 put
        // it at (110, 120).
        return new Vector2(col * (size.X + ColumnGap), row * (size.Y + LineGap));
    }

    private void Arrange()
    {
        arranging = true;
        try
        {
            if (IsVirtual)
            {
                var size = ItemSize();
                var perRow = PerRow(size.X);
                if (numItems == 0) ContentSize = Vector2.Zero;
                else if (perRow == int.MaxValue) ContentSize = new Vector2(numItems * size.X + (numItems - 1) * ColumnGap, size.Y);
                else
                {
                    // Rounds up so that a partly filled last row counts: 10 items at three per row
                    // give 12 / 3 = 4 rows.
                    int rows = (numItems + perRow - 1) / perRow, cols = Math.Min(perRow, numItems);
                    ContentSize = new Vector2(cols * size.X + (cols - 1) * ColumnGap, rows * size.Y + (rows - 1) * LineGap);
                }

                // Only items already made are moved; making and pooling them is left to FillView.
                foreach (var (item, index) in virtualIndex) item.Position = SlotOf(index);
                return;
            }

            float x = 0, y = 0, rowHeight = 0, maxX = 0;
            int inRow = 0;
            foreach (var c in Children)
            {
                // Hidden children take up neither space nor a gap.
                if (!c.Visible) continue;
                switch (Layout)
                {
                    case UIListLayout.SingleColumn:
                        c.SetPosition(0, y);
                        y += c.Height + LineGap;
                        maxX = MathF.Max(maxX, c.Width);
                        break;
                    case UIListLayout.SingleRow:
                        c.SetPosition(x, 0);
                        x += c.Width + ColumnGap;
                        rowHeight = MathF.Max(rowHeight, c.Height);
                        break;
                    default:
                        // Without a fixed column count a row breaks when the next item would cross
                        // the width. The inRow test lets an item wider than the list stand alone
                        // instead of leaving an empty row before it.
                        var full = ColumnCount > 0 ? inRow >= ColumnCount : inRow > 0 && x + c.Width > Width;
                        if (full)
                        {
                            y += rowHeight + LineGap;
                            x = 0;
                            rowHeight = 0;
                            inRow = 0;
                        }

                        c.SetPosition(x, y);
                        x += c.Width + ColumnGap;
                        maxX = MathF.Max(maxX, x - ColumnGap);
                        rowHeight = MathF.Max(rowHeight, c.Height);
                        inRow++;
                        break;
                }
            }

            // Takes off the gap added after the last item; the Max keeps an empty list at 0 rather
            // than at minus one gap.
            ContentSize = Layout switch
            {
                UIListLayout.SingleColumn => new Vector2(maxX, MathF.Max(0, y - LineGap)),
                UIListLayout.SingleRow => new Vector2(MathF.Max(0, x - ColumnGap), rowHeight),
                _ => new Vector2(maxX, y + rowHeight),
            };
        }
        finally
        {
            arranging = false;
        }
    }

    /// <summary>Makes, reuses and renders the items a virtual list has in view.</summary>
    private void FillView()
    {
        var size = ItemSize();
        // Until an item size is known there are no slots to compute, so nothing is made.
        if (numItems == 0 || size.X <= 0 && size.Y <= 0) return;
        var pane = ScrollPane!;
        var perRow = PerRow(size.X);
        int first, last;
        if (perRow == int.MaxValue)
        {
            first = (int)(pane.PosX / (size.X + ColumnGap));
            last = (int)((pane.PosX + Width) / (size.X + ColumnGap));
        }
        else
        {
            // Rows touched by the view: position 130, height 200, items 50 high and gap 10 give
            // rows 130 / 60 = 2 to 330 / 60 = 5; at three per row that is items 6 to 17.
            var firstRow = (int)(pane.PosY / (size.Y + LineGap));
            var lastRow = (int)((pane.PosY + Height) / (size.Y + LineGap));
            first = firstRow * perRow;
            last = (lastRow + 1) * perRow - 1;
        }

        // The last row may be partly filled and the pane may stand past the end, so both ends are
        // held to existing items.
        first = Math.Clamp(first, 0, numItems - 1);
        last = Math.Clamp(last, 0, numItems - 1);
        // Copied to a list because the loop below removes entries from the dictionary.
        var stale = virtualIndex.Where(p => p.Value < first || p.Value > last).Select(p => p.Key).ToList();
        var shown = virtualIndex.Values.ToHashSet();
        arranging = true;
        try
        {
            // Items out of view go back first, so the ones coming into view can reuse them from
            // the pool.
            foreach (var item in stale)
            {
                virtualIndex.Remove(item);
                shown.Remove(-1);
                ReturnItem(item);
            }

            shown = virtualIndex.Values.ToHashSet();
            for (int i = first; i <= last; i++)
            {
                // An item still in view keeps its element and is not rendered again, which
                // preserves its state while scrolling.
                if (shown.Contains(i)) continue;
                var item = TakeItem(UrlFor(i));
                if (item is null) continue;
                // Recorded before rendering, so a renderer can already map the child to its item
                // index.
                virtualIndex[item] = i;
                AddChild(item);
                item.Position = SlotOf(i);
                Render(i, item);
            }
        }
        finally
        {
            arranging = false;
        }

        // Pooling cleared the selected look, so it is applied again to whichever child now shows
        // the selected item.
        RefreshSelection();
    }

    private void ItemClicked(UIEventContext context)
    {
        if (context.Initiator is not UIElement start) return;
        // Climbs from the clicked element to the direct child of the list that holds it. A click
        // on the list's own background runs out of parents and ends at null.
        UIElement? item = start;
        while (item is not null && item.Parent != this) item = item.Parent;
        if (item is null) return;
        var index = IsVirtual ? (virtualIndex.TryGetValue(item, out var v) ? v : -1) : GetChildIndex(item);
        if (index < 0) return;
        // Selection changes before the event is raised, so click-item listeners read the new
        // SelectedIndex. The event is dispatched on the list only and does not bubble.
        if (SelectionMode != UIListSelectionMode.None) SelectedIndex = index;
        DispatchEvent(UIEventTypes.ClickItem, item, context.InputEvent);
    }

    private void RefreshSelection()
    {
        if (SelectionMode == UIListSelectionMode.None) return;
        for (int c = 0; c < NumChildren; c++)
        {
            // Compares item indices, not child positions, since a virtual list's children need not
            // be in item order.
            if (Children[c] is UIButton b) b.ShowSelected(ChildIndexToItemIndex(c) == selectedIndex);
        }
    }
}
