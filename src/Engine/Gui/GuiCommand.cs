using Engine.Maths;

namespace Engine.Gui;

public enum GuiCommandKind
{
    /// <summary>A filled rectangle in <see cref="GuiCommand.Color"/>.</summary>
    Box,

    /// <summary>Text, already broken into lines with "\n", placed in the rectangle by its alignment.</summary>
    Text,
}

/// <summary>
/// One thing the GUI pass asks the backend to draw, in screen pixels with the origin at the top-left.
/// Draw in list order, clipped to <see cref="Clip"/>. <see cref="StyleName"/> says which control it belongs to.
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    Rect Clip,
    Color Color,
    string Text,
    int FontSize,
    TextAlign Alignment,
    string StyleName);
