using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Sits on the "Stage" object and holds the design resolution: the stage is as tall as the design height and
/// as wide as the screen's aspect allows; 0 by 0 uses the screen's pixels as they are.
/// </summary>
public sealed class UIContentScaler : Component
{
    public int DesignResolutionX { get; set; }

    public int DesignResolutionY { get; set; }

    /// <summary>Screen pixels per stage pixel, as of the last screen-size check.</summary>
    public float ScaleFactor { get; internal set; } = 1;
}
