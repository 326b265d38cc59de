namespace Engine.UI;

/// <summary>Fills the cell of a tree node.</summary>
public delegate void TreeNodeRenderer(UITreeNode node);
