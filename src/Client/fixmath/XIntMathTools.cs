using Engine.Maths;

namespace Client.FixMath;

/// <summary>
/// The engine's float values into the fixed-point types. Each float becomes the raw trunc(f · 1024),
/// clamped to the 32-bit limits, with NaN as 0.
/// </summary>
public static class XIntMathTools
{
    public static XNumber Convert(float f) => f;

    public static XVector2 Convert(Vector2 v) => v;

    public static XVector3 Convert(Vector3 v) => v;

    public static XQuaternion Convert(Quaternion q) => q;

    public static XMatrix4x4 Convert(Matrix4x4 m) => m;
}
