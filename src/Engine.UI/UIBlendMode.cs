namespace Engine.UI;

/// <summary>How an element's pixels mix with what is under them.</summary>
public enum UIBlendMode
{
    Normal,
    None,
    Add,
    Multiply,
    Screen,
}
