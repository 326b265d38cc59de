namespace Engine.Render;

/// <summary>How fog thickens with distance.</summary>
public enum FogFalloff
{
    Linear,
    Exponential,
    ExponentialSquared,
}
