/*
 * Keeps a title and an icon URL of its own and mirrors them into child elements once those are
 * linked. LinkChildren finds the children and reconciles both sides; ConstructFromXML calls it
 * before applying its own values, and SetupAfterAdd can then override them for one placed
 * instance. Values set before linking are kept and passed on later.
 */
using Engine.Maths;

namespace Engine.UI;

/// <summary>A component with a title and an icon, shown by its children named "title" (a text field) and "icon" (a loader) when it has them.</summary>
public class UILabel : UIComponent
{
    private string title = "";
    private string? icon;

    public UITextField? TitleField { get; protected set; }

    public UILoader? IconLoader { get; protected set; }

    public string Title
    {
        get => title;
        set
        {
            title = value ?? "";
            if (TitleField is not null) TitleField.Text = title;
        }
    }

    public override string? Text
    {
        get => Title;
        set => Title = value ?? "";
    }

    public override string? Icon
    {
        get => icon;
        set
        {
            icon = value;
            if (IconLoader is not null) IconLoader.Url = value;
        }
    }

    public Color TitleColor
    {
        // Colour and font size live only in the text field: without one, reads give black and 0,
        // and writes are dropped.
        get => TitleField?.Color ?? Color.Black;
        set
        {
            if (TitleField is not null) TitleField.Color = value;
        }
    }

    public float TitleFontSize
    {
        get => TitleField?.FontSize ?? 0;
        set
        {
            if (TitleField is not null) TitleField.FontSize = value;
        }
    }

    public override void ConstructFromXML(UIDescription xml)
    {
        base.ConstructFromXML(xml);
        // Linking comes first so that the field's own text is taken over before a title given here
        // replaces it.
        LinkChildren();
        if (xml.Has("title")) Title = xml.GetString("title");
        if (xml.Has("icon")) Icon = xml.GetString("icon");
    }

    protected internal override void SetupAfterAdd(UIDescription d)
    {
        base.SetupAfterAdd(d);
        if (d.Has("title")) Title = d.GetString("title");
        if (d.Has("icon")) Icon = d.GetString("icon");
        if (d.Has("titleColor")) TitleColor = d.GetColor("titleColor", TitleColor);
        if (d.Has("titleFontSize")) TitleFontSize = d.GetFloat("titleFontSize", TitleFontSize);
    }

    /// <summary>Finds the "title" and "icon" children; also done when made in code and children were added by hand.</summary>
    public void LinkChildren()
    {
        TitleField = GetChild("title") as UITextField;
        IconLoader = GetChild("icon") as UILoader;
        // An empty stored title adopts the field's text; any other title overwrites it.
        if (TitleField is not null && title.Length == 0) title = TitleField.Text ?? "";
        else if (TitleField is not null) TitleField.Text = title;
        // The icon goes one way only: a stored URL is pushed to the loader, but the loader's URL
        // is not read back.
        if (IconLoader is not null && icon is not null) IconLoader.Url = icon;
    }
}
