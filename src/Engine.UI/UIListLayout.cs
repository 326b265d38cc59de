namespace Engine.UI;

public enum UIListLayout
{
    /// <summary>Items one under another.</summary>
    SingleColumn,
    /// <summary>Items side by side.</summary>
    SingleRow,
    /// <summary>Rows filled left to right, as many per row as fit (or the column count).</summary>
    FlowHorizontal,
}
