using System.Globalization;

namespace Client.Tv;

/// <summary>A mutable 2D point; focus code reuses instances instead of allocating new ones.</summary>
public sealed class Point
{
    public double x;
    public double y;

    public Point()
    {
    }

    public Point(double x, double y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>A new (0, 0) on every read.</summary>
    public static Point Zero => new(0, 0);

    public Point reUse(double newX, double newY)
    {
        x = newX;
        y = newY;
        return this;
    }

    public Point reUse(Point other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return reUse(other.x, other.y);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[Point: x={0}, y={1}]", x, y);
}
