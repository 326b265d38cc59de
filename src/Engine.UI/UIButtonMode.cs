namespace Engine.UI;

public enum UIButtonMode
{
    /// <summary>A plain push button.</summary>
    Common,
    /// <summary>Each click flips the selected state.</summary>
    Check,
    /// <summary>A click selects; only code unselects.</summary>
    Radio,
}
