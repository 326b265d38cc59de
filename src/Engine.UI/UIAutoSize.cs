namespace Engine.UI;

/// <summary>Whether a text field sizes itself to its text.</summary>
public enum UIAutoSize
{
    None,
    /// <summary>Width and height follow the text; no wrapping.</summary>
    Both,
    /// <summary>The width stays, the text wraps and the height follows.</summary>
    Height,
}
