/*
 * Names the vertical placements; Top has value 0, so it is the default.
 */
namespace Engine.UI;

public enum UIVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
