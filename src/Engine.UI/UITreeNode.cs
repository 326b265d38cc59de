namespace Engine.UI;

/// <summary>
/// A node of a tree view: a folder may have children and be expanded; its cell is the list item that shows it
/// while it is visible.
/// </summary>
public sealed class UITreeNode
{
    private readonly List<UITreeNode> children = [];
    private bool expanded;

    public UITreeNode(bool isFolder = false) => IsFolder = isFolder;

    public bool IsFolder { get; }

    public UITreeNode? Parent { get; private set; }

    public UITree? Tree { get; internal set; }

    /// <summary>The list item showing the node, null while it is hidden.</summary>
    public UIComponent? Cell { get; internal set; }

    public object? Data { get; set; }

    public string Text { get; set; } = "";

    public IReadOnlyList<UITreeNode> Children => children;

    public int NumChildren => children.Count;

    /// <summary>Nesting depth; children of the root are at level 0.</summary>
    public int Level => Parent is null ? -1 : Parent.Level + 1;

    public bool Expanded
    {
        get => expanded;
        set
        {
            if (!IsFolder || expanded == value) return;
            expanded = value;
            Tree?.Refresh();
        }
    }

    public UITreeNode AddChild(UITreeNode child) => AddChildAt(child, children.Count);

    public UITreeNode AddChildAt(UITreeNode child, int index)
    {
        if (!IsFolder) throw new InvalidOperationException("only a folder node has children");
        child.Parent?.RemoveChild(child);
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.Parent = this;
        child.SetTree(Tree);
        Tree?.Refresh();
        return child;
    }

    public void RemoveChild(UITreeNode child)
    {
        if (!children.Remove(child)) return;
        child.Parent = null;
        child.SetTree(null);
        Tree?.Refresh();
    }

    public UITreeNode GetChildAt(int index) => children[index];

    internal void SetTree(UITree? tree)
    {
        Tree = tree;
        foreach (var c in children) c.SetTree(tree);
    }
}
