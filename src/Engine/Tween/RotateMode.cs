namespace Engine.Tween;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way, never more than 180 degrees per axis.</summary>
    Fast,
    /// <summary>Each Euler angle runs straight to its end value, so 360 means a full turn.</summary>
    FastBeyond360,
}
