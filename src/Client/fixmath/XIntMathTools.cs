namespace Client.FixMath;

/// <summary>
/// Float values into the fixed-point types. Each float becomes the raw trunc(f · 1024), clamped to the
/// 32-bit limits, with NaN as 0.
/// </summary>
public static class XIntMathTools
{
    public static XNumber Convert(float f) => f;

    public static XVector2 Convert(FloatVector2 v) => v;

    public static XVector3 Convert(FloatVector3 v) => v;

    public static XQuaternion Convert(FloatQuaternion q) => q;

    public static XMatrix4x4 Convert(FloatMatrix4x4 m) => m;
}
