namespace Engine.UI;

/// <summary>How an image shows only part of itself by its fill amount.</summary>
public enum UIFillMethod
{
    None,
    /// <summary>From the left edge (or the right with origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom edge (or the top with origin 1).</summary>
    Vertical,
}
