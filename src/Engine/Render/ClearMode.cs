namespace Engine.Render;

/// <summary>What a camera clears before drawing.</summary>
public enum ClearMode
{
    /// <summary>Colour and depth, to <see cref="Camera.ClearColor"/>.</summary>
    Color,
    DepthOnly,
    Nothing,
}
