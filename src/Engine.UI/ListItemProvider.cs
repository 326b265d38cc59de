namespace Engine.UI;

/// <summary>Chooses the resource URL of the item at an index; null or empty uses the list's default item.</summary>
public delegate string? ListItemProvider(int index);
