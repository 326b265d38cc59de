using System.Globalization;
using Engine.Scene;

namespace Client.Tv;

/// <summary>A focusable list item: the scrolling object, the item's button, its index and the list's direction.</summary>
public sealed class ClickableTypeList
{
    public int listIndex;
    public int listDirection;
    public SceneObject? slipableObject;
    public ClickableTypeButton? btn;

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "[ClickableTypeList: slipableObject={0}, ClickableTypeButton={1}], listDirection={2}, listIndex={3}",
        slipableObject,
        btn,
        listDirection,
        listIndex);
}
