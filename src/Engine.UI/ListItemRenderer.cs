namespace Engine.UI;

/// <summary>Fills a list item for the item index (the logical index in a virtual list).</summary>
public delegate void ListItemRenderer(int index, UIElement item);
