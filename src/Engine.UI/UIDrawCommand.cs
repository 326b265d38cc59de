using Engine.Maths;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// One drawing step in stage pixels. Images draw <see cref="Source"/> (texture pixels) of the texture into
/// <see cref="Rect"/>; text draws <see cref="Text"/> with its top-left corner at the rectangle's.
/// <see cref="Color"/> already carries the inherited alpha.
/// </summary>
public readonly record struct UIDrawCommand(UIDrawKind Kind, Rect Rect, Color Color, Texture? Texture = null, Rect Source = default,
    string? Text = null, float FontSize = 0, bool Bold = false, UIElement? Element = null);
