/*
 * Keeps a selected index over a list of texts and shows the chosen text as the title. Open fills
 * one reused UIList, puts it on the stage root under the box and starts listening for touches on
 * the stage; Close takes the list off and stops listening. ItemChosen closes the list and raises
 * the changed event when the index differs. Setting SelectedIndex or Items from code updates the
 * title without that event.
 */
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// A title showing the selected item; a click opens a drop-down list of the items under it, and a click on
/// an item selects it, closes the list and raises the changed event.
/// </summary>
public class UIComboBox : UILabel
{
    private List<string> items = [];
    private List<string> values = [];
    private int selectedIndex = -1;

    public UIComboBox()
    {
        OnClick.Add(Clicked);
    }

    public IReadOnlyList<string> Items
    {
        get => items;
        set
        {
            items = [.. value];
            // Keeps the selection valid for the new list: index 4 with three items becomes 2, an
            // empty list gives -1, and no selection becomes 0 once there are items.
            if (selectedIndex >= items.Count) selectedIndex = items.Count - 1;
            if (selectedIndex < 0 && items.Count > 0) selectedIndex = 0;
            ShowSelected();
        }
    }

    /// <summary>A value per item (for the caller); falls back to the item text.</summary>
    public IReadOnlyList<string> Values
    {
        get => values;
        set => values = [.. value];
    }

    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            // An index outside the items clears the selection instead of being clamped.
            selectedIndex = value >= 0 && value < items.Count ? value : -1;
            ShowSelected();
        }
    }

    /// <summary>
    /// With two values and three items, index 2 yields the item text.
    /// </summary>
    public string? Value => selectedIndex < 0 ? null : selectedIndex < values.Count ? values[selectedIndex] : items[selectedIndex];

    /// <summary>URL of the drop-down list's item; the drop-down is plain buttons of text when not set.</summary>
    public string? DropdownItem { get; set; }

    /// <summary>Rows the drop-down shows before it scrolls.</summary>
    public int VisibleItemCount { get; set; } = 10;

    public UIList? Dropdown { get; private set; }

    public bool IsOpen => Dropdown?.Parent is not null;

    public UIEventListener OnChanged => GetListener(UIEventTypes.Changed);

    public override void ConstructFromXML(UIDescription xml)
    {
        base.ConstructFromXML(xml);
        if (xml.Has("dropdownItem")) DropdownItem = xml.GetString("dropdownItem");
        VisibleItemCount = xml.GetInt("visibleItemCount", VisibleItemCount);
    }

    protected internal override void SetupAfterAdd(UIDescription d)
    {
        base.SetupAfterAdd(d);
        // Items must be set before selectedIndex, because the SelectedIndex setter turns an index
        // beyond the current items into -1.
        var list = d.GetStrings("items");
        if (list.Count > 0) Items = list;
        var v = d.GetStrings("values");
        if (v.Count > 0) Values = v;
        if (d.Has("selectedIndex")) SelectedIndex = d.GetInt("selectedIndex");
    }

    public void Open()
    {
        if (IsOpen || items.Count == 0) return;
        Dropdown ??= MakeDropdown();
        // Rows from the last opening are disposed and rebuilt, so changes made to the items while
        // closed show up.
        Dropdown.RemoveChildren(dispose: true);
        if (DropdownItem is not null)
        {
            Dropdown.DefaultItem = DropdownItem;
            Dropdown.NumItems = items.Count;
            for (int i = 0; i < items.Count; i++) Dropdown.Children[i].Text = items[i];
        }
        else
        {
            foreach (var text in items) Dropdown.AddChild(MakeRow(text));
        }

        Dropdown.SelectedIndex = selectedIndex;
        // The first row's height stands for them all: 12 items, 10 visible and rows 30 high give a
        // list 300 high.
        var rowHeight = Dropdown.NumChildren > 0 ? Dropdown.Children[0].Height : Height;
        Dropdown.SetSize(Width, Math.Min(items.Count, VisibleItemCount) * rowHeight);
        var at = LocalToGlobal(new Vector2(0, Height));
        Dropdown.SetPosition(at.X, at.Y);
        Dropdown.SortingOrder = int.MaxValue;
        UIStage.Instance.Root.AddChild(Dropdown);
        UIStage.Instance.AddEventListener(UIEventTypes.TouchBegin, OutsideTouched);
    }

    public void Close()
    {
        UIStage.Instance.RemoveEventListener(UIEventTypes.TouchBegin, OutsideTouched);
        Dropdown?.RemoveFromParent();
    }

    /// <summary>
    /// The drop-down sits under the stage root, not among this box's children, so the base class
    /// would not dispose it. Close also drops the stage listener, which would otherwise keep
    /// referring to this box.
    /// </summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        Close();
        Dropdown?.Dispose();
        base.Dispose();
    }

    private void Clicked(UIEventContext context)
    {
        if (IsOpen) Close();
        else Open();
    }

    private void OutsideTouched(UIEventContext context)
    {
        // Walks up from the touched element. A touch on the box itself is ignored, since closing
        // here would make the click that follows open the list again.
        for (var e = context.Data as UIElement; e is not null; e = e.Parent)
        {
            if (e == Dropdown || e == this) return;
        }

        Close();
    }

    private UIList MakeDropdown()
    {
        var list = new UIList { Name = "dropdown", BackgroundColor = Color.White };
        list.OnClickItem.Add(ItemChosen);
        return list;
    }

    private UIButton MakeRow(string text)
    {
        var row = new UIButton { Name = "item", BackgroundColor = new Color(0.95f, 0.95f, 0.95f, 1) };
        var title = new UITextField { Name = "title", Text = text, FontSize = TitleField?.FontSize ?? 20 };
        // The row grows to leave at least 2 pixels above and below the title.
        row.SetSize(Width, MathF.Max(Height, title.Height + 4));
        title.SetPosition(4, (row.Height - title.Height) / 2);
        row.AddChild(title);
        row.LinkChildren();
        return row;
    }

    private void ItemChosen(UIEventContext context)
    {
        var index = Dropdown!.GetChildIndex((UIElement)context.Data!);
        Close();
        // Choosing the current item just closes the list, with no event.
        if (index < 0 || index == selectedIndex) return;
        SelectedIndex = index;
        DispatchEvent(UIEventTypes.Changed);
    }

    private void ShowSelected()
    {
        Title = selectedIndex >= 0 && selectedIndex < items.Count ? items[selectedIndex] : "";
    }
}
