using Engine.Maths;

namespace Engine.Gui;

/// <summary>The set of styles the GUI draws with. Any style may be replaced (for example by a copy with other widths).</summary>
public sealed class ControlSkin
{
    /// <summary>Font size used where a style leaves it at 0.</summary>
    public int DefaultFontSize { get; set; } = 14;

    public ControlStyle Button { get; set; } = new("button")
    {
        Background = new Color(0.25f, 0.25f, 0.25f, 0.9f),
        HoverBackground = new Color(0.35f, 0.35f, 0.35f, 0.9f),
        ActiveBackground = new Color(0.15f, 0.15f, 0.15f, 0.9f),
        Alignment = TextAlign.MiddleCenter,
        Padding = new Insets(6, 6, 3, 3),
    };

    public ControlStyle Label { get; set; } = new("label") { StretchWidth = true };

    public ControlStyle Window { get; set; } = new("window")
    {
        Background = new Color(0.1f, 0.1f, 0.1f, 0.85f),
        Alignment = TextAlign.TopCenter,
        Padding = new Insets(6, 6, 20, 6),
    };

    public ControlStyle ScrollView { get; set; } = new("scrollview") { StretchWidth = true, StretchHeight = true };

    public ControlStyle VerticalScrollbar { get; set; } = new("verticalscrollbar")
    {
        Background = new Color(0.2f, 0.2f, 0.2f, 0.8f),
        FixedWidth = 15,
        StretchHeight = true,
    };

    public ControlStyle VerticalScrollbarThumb { get; set; } = new("verticalscrollbarthumb")
    {
        Background = new Color(0.5f, 0.5f, 0.5f, 0.9f),
        FixedWidth = 15,
    };
}
