using Engine.Maths;

namespace Engine.Gui;

/// <summary>
/// How a GUI control looks and sizes itself. Styles are plain mutable objects; copy one with the copy
/// constructor before changing it, so the skin's shared style stays as it was.
/// </summary>
public sealed class ControlStyle
{
    public ControlStyle(string name) => Name = name;

    public ControlStyle(ControlStyle source)
    {
        Name = source.Name;
        FontSize = source.FontSize;
        WordWrap = source.WordWrap;
        TextColor = source.TextColor;
        Background = source.Background;
        HoverBackground = source.HoverBackground;
        ActiveBackground = source.ActiveBackground;
        FixedWidth = source.FixedWidth;
        FixedHeight = source.FixedHeight;
        StretchWidth = source.StretchWidth;
        StretchHeight = source.StretchHeight;
        Alignment = source.Alignment;
        Padding = source.Padding;
    }

    /// <summary>Tells the backend what kind of box this is ("button", "window", "scrollbar", ...).</summary>
    public string Name { get; set; }

    /// <summary>Pixels; 0 means the skin's default.</summary>
    public int FontSize { get; set; }

    public bool WordWrap { get; set; }

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Box colour; null draws no box.</summary>
    public Color? Background { get; set; }

    public Color? HoverBackground { get; set; }

    public Color? ActiveBackground { get; set; }

    /// <summary>Pixels; 0 means the width comes from the content or the layout.</summary>
    public float FixedWidth { get; set; }

    /// <summary>Pixels; 0 means the height comes from the content.</summary>
    public float FixedHeight { get; set; }

    /// <summary>Take the group's width (vertical groups) or what is left of it (horizontal groups).</summary>
    public bool StretchWidth { get; set; }

    /// <summary>Take what is left of a bounded group's height.</summary>
    public bool StretchHeight { get; set; }

    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    public Insets Padding { get; set; }
}
