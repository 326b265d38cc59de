namespace Engine.UI;

/// <summary>
/// A list that shows a tree of nodes: every node whose ancestors are all expanded gets a cell (the default
/// item), indented by its level; the node renderer fills cells and a click on a folder's cell toggles it.
/// </summary>
public class UITree : UIList
{
    private readonly Dictionary<UIElement, float> titleStart = [];
    private bool refreshing;

    public UITree()
    {
        RootNode = new UITreeNode(isFolder: true);
        RootNode.SetTree(this);
        RootNode.Expanded = true;
        OnClickItem.Add(CellClicked);
    }

    public UITreeNode RootNode { get; }

    /// <summary>Pixels of indent per level.</summary>
    public float Indent { get; set; } = 30;

    public TreeNodeRenderer? TreeNodeRender { get; set; }

    /// <summary>The nodes with cells, top to bottom.</summary>
    public IReadOnlyList<UITreeNode> VisibleNodes { get; private set; } = [];

    public void Refresh()
    {
        if (refreshing) return;
        refreshing = true;
        try
        {
            var shown = new List<UITreeNode>();
            Collect(RootNode, shown);
            foreach (var old in VisibleNodes) old.Cell = null;
            RemoveChildrenToPool();
            foreach (var node in shown)
            {
                if (AddItemFromPool() is not UIComponent cell) continue;
                node.Cell = cell;
                cell.Data = node;
                if (cell.GetChild("indent") is { } indent) indent.Width = node.Level * Indent;
                else if (cell is UILabel label && label.TitleField is { } title)
                {
                    if (!titleStart.TryGetValue(title, out var start)) titleStart[title] = start = title.X;
                    title.X = start + node.Level * Indent;
                }

                if (TreeNodeRender is null) cell.Text = node.Text;
                else TreeNodeRender(node);
            }

            VisibleNodes = shown;
        }
        finally
        {
            refreshing = false;
        }
    }

    private static void Collect(UITreeNode node, List<UITreeNode> into)
    {
        if (!node.Expanded) return;
        foreach (var c in node.Children)
        {
            into.Add(c);
            Collect(c, into);
        }
    }

    private void CellClicked(UIEventContext context)
    {
        if (context.Data is UIElement { Data: UITreeNode { IsFolder: true } node }) node.Expanded = !node.Expanded;
    }
}
