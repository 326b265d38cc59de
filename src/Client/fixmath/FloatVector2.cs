namespace Client.FixMath;

/// <summary>A plain float 2D vector: the non-deterministic side of the fixed-point conversions.</summary>
public struct FloatVector2(float x, float y)
{
    public float X = x;
    public float Y = y;

    public override readonly string ToString() => $"({X}, {Y})";
}
