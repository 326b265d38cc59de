namespace Client.FixMath;

/// <summary>A plain float 3D vector: the non-deterministic side of the fixed-point conversions.</summary>
public struct FloatVector3(float x, float y, float z)
{
    public float X = x;
    public float Y = y;
    public float Z = z;

    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
