namespace Client.FixMath;

/// <summary>
/// A plain float rotation quaternion: the non-deterministic side of the fixed-point conversions.
/// Euler angles are degrees, applied z first, then x, then y, as <see cref="XQuaternion.Euler(XNumber, XNumber, XNumber)"/>.
/// </summary>
public struct FloatQuaternion(float x, float y, float z, float w)
{
    public float X = x;
    public float Y = y;
    public float Z = z;
    public float W = w;

    public static FloatQuaternion Identity => new(0, 0, 0, 1);

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public readonly FloatVector3 EulerAngles
    {
        get
        {
            double x = X, y = Y, z = Z, w = W;
            double sinX = Math.Clamp(2 * (w * x - y * z), -1.0, 1.0);
            double ax = Math.Asin(sinX);
            double ay, az;
            if (Math.Abs(sinX) < 0.9999999)
            {
                ay = Math.Atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y));
                az = Math.Atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z));
            }
            else
            {
                // Looking straight up or down: fold the whole turn into y.
                ay = Math.Atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z));
                az = 0;
            }

            return new FloatVector3(Degrees(ax), Degrees(ay), Degrees(az));
        }
    }

    public static FloatQuaternion Euler(FloatVector3 degrees)
    {
        FloatQuaternion qx = AxisTurn(degrees.X, 1, 0, 0);
        FloatQuaternion qy = AxisTurn(degrees.Y, 0, 1, 0);
        FloatQuaternion qz = AxisTurn(degrees.Z, 0, 0, 1);
        return qy * qx * qz;
    }

    public static FloatQuaternion operator *(FloatQuaternion l, FloatQuaternion r) => new(
        l.W * r.X + l.X * r.W + l.Y * r.Z - l.Z * r.Y,
        l.W * r.Y + l.Y * r.W + l.Z * r.X - l.X * r.Z,
        l.W * r.Z + l.Z * r.W + l.X * r.Y - l.Y * r.X,
        l.W * r.W - l.X * r.X - l.Y * r.Y - l.Z * r.Z);

    public override readonly string ToString() => $"({X}, {Y}, {Z}, {W})";

    private static FloatQuaternion AxisTurn(float degrees, float ax, float ay, float az)
    {
        double half = degrees * Math.PI / 360.0;
        float s = (float)Math.Sin(half);
        return new FloatQuaternion(ax * s, ay * s, az * s, (float)Math.Cos(half));
    }

    private static float Degrees(double radians)
    {
        double degrees = radians * 180.0 / Math.PI;
        return (float)(degrees < 0 ? degrees + 360.0 : degrees);
    }
}
