namespace Engine.UI;

/// <summary>How a loader fits its image into its box.</summary>
public enum UILoaderFill
{
    /// <summary>Natural size.</summary>
    None,
    /// <summary>As large as fits, keeping the aspect.</summary>
    Scale,
    /// <summary>Stretched to the box.</summary>
    ScaleFree,
    ScaleMatchHeight,
    ScaleMatchWidth,
    /// <summary>Covers the box, keeping the aspect (parts may be cut).</summary>
    ScaleNoBorder,
}
