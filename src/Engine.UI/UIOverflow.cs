namespace Engine.UI;

/// <summary>What a component does with children outside its box.</summary>
public enum UIOverflow
{
    /// <summary>They show and can be hit.</summary>
    Visible,
    /// <summary>They are clipped to the box.</summary>
    Hidden,
    /// <summary>They are clipped and the content scrolls.</summary>
    Scroll,
}
