namespace Engine.Cameras;

/// <summary>How a blend between two shots moves from 0 to 1.</summary>
public enum BlendCurve
{
    /// <summary>No blend: the new shot at once.</summary>
    Cut,
    Linear,
    /// <summary>Slow at both ends (smoothstep).</summary>
    EaseInOut,
    EaseIn,
    EaseOut,
}
