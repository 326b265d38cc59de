/*
 * Selects what a graph paints and how it is hit-tested; None is the default value.
 */
namespace Engine.UI;

public enum UIGraphShape
{
    None,
    Rect,
    Ellipse,
}
