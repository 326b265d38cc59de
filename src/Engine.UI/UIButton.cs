using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// A clickable label. Pressing shows the "down" page of its "button" controller (pages up, down, selected
/// when the package defines it); check and radio buttons keep a selected state and may show a selected title.
/// </summary>
public class UIButton : UILabel
{
    private bool selected;
    private bool down;
    private Color unselectedBackground;

    public UIButton()
    {
        OnTouchBegin.Add(TouchBegan);
        OnTouchEnd.Add(TouchEnded);
        OnClick.Add(Clicked);
    }

    public UIButtonMode Mode { get; set; }

    /// <summary>The title shown while selected; empty uses the normal title.</summary>
    public string SelectedTitle { get; set; } = "";

    /// <summary>The background shown while selected (a list's chosen item, a checked button); clear keeps the normal one.</summary>
    public Color SelectedBackgroundColor { get; set; } = Color.Clear;

    /// <summary>Raised when a click changed the selected state.</summary>
    public UIEventListener OnChanged => GetListener(UIEventTypes.Changed);

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsDown => down;

    public bool Selected
    {
        get => selected;
        set
        {
            if (Mode == UIButtonMode.Common) return;
            ShowSelected(value);
        }
    }

    /// <summary>Sets the selected look whatever the mode; lists mark their selected item with it.</summary>
    internal void ShowSelected(bool value)
    {
        if (selected == value) return;
        selected = value;
        if (TitleField is not null) TitleField.Text = selected && SelectedTitle.Length > 0 ? SelectedTitle : Title;
        if (SelectedBackgroundColor.A > 0)
        {
            if (selected) unselectedBackground = BackgroundColor;
            BackgroundColor = selected ? SelectedBackgroundColor : unselectedBackground;
        }
        ShowState();
    }

    /// <summary>The button's look controller ("button"), when its package gives it one.</summary>
    public UIController? ButtonController => GetController("button");

    public override void ConstructFromXML(UIDescription xml)
    {
        base.ConstructFromXML(xml);
        if (xml.Has("mode") && Enum.TryParse<UIButtonMode>(xml.GetString("mode"), true, out var m)) Mode = m;
        if (xml.Has("selectedTitle")) SelectedTitle = xml.GetString("selectedTitle");
        if (xml.Has("selectedBackground")) SelectedBackgroundColor = xml.GetColor("selectedBackground", Color.Clear);
        ShowState();
    }

    protected internal override void SetupAfterAdd(UIDescription d)
    {
        base.SetupAfterAdd(d);
        if (d.Has("selectedTitle")) SelectedTitle = d.GetString("selectedTitle");
        if (d.Has("selected")) Selected = d.GetBool("selected");
    }

    private void TouchBegan()
    {
        down = true;
        ShowState();
    }

    private void TouchEnded()
    {
        down = false;
        ShowState();
    }

    private void Clicked(UIEventContext context)
    {
        if (context.Sender != this || Mode == UIButtonMode.Common) return;
        if (Mode == UIButtonMode.Radio && selected) return;
        Selected = !selected;
        DispatchEvent(UIEventTypes.Changed);
    }

    private void ShowState()
    {
        var c = ButtonController;
        if (c is null) return;
        var page = down ? "down" : selected ? "selected" : "up";
        if (c.HasPage(page)) c.SelectedPage = page;
        else if (page == "selected" && c.HasPage("down")) c.SelectedPage = "down";
    }
}
