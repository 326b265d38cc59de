namespace Engine.UI;

/// <summary>How an element follows its parent's size changes.</summary>
public enum UIRelationType
{
    /// <summary>Grows and shrinks with the parent's width.</summary>
    Width,
    Height,
    Size,
    /// <summary>Keeps its distance to the parent's right edge.</summary>
    Right,
    /// <summary>Keeps its distance to the parent's bottom edge.</summary>
    Bottom,
    /// <summary>Keeps its offset from the parent's horizontal centre.</summary>
    CenterX,
    CenterY,
    Center,
}
