using Engine.Maths;

namespace Engine.Gui;

/// <summary>
/// One open group of the one-pass layout: controls are placed one after another along its axis as they are
/// drawn. Width is known when the group opens; height may be unbounded (scroll content).
/// </summary>
internal sealed class LayoutGroup
{
    public LayoutGroup(bool horizontal, float x, float y, float width, float? height)
    {
        Horizontal = horizontal;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public bool Horizontal { get; }
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float? Height { get; }

    /// <summary>Opened by BeginArea (closed by EndArea, not by EndHorizontal).</summary>
    public bool IsArea { get; init; }

    /// <summary>Length used along the axis.</summary>
    public float Used { get; private set; }

    /// <summary>Largest size across the axis.</summary>
    public float Extent { get; private set; }

    public float RemainingWidth => Horizontal ? Math.Max(0, Width - Used) : Width;

    public float? RemainingHeight => Height is null ? null : Math.Max(0, Horizontal ? Height.Value : Height.Value - Used);

    /// <summary>Where the next control goes.</summary>
    public Vector2 Cursor => Horizontal ? new Vector2(X + Used, Y) : new Vector2(X, Y + Used);

    public Rect Place(float width, float height)
    {
        var rect = new Rect(Cursor.X, Cursor.Y, width, height);
        Advance(width, height);
        return rect;
    }

    public void Advance(float width, float height)
    {
        if (Horizontal)
        {
            Used += width;
            Extent = Math.Max(Extent, height);
        }
        else
        {
            Used += height;
            Extent = Math.Max(Extent, width);
        }
    }

    /// <summary>Size of everything placed so far.</summary>
    public Vector2 ContentSize => Horizontal ? new Vector2(Used, Extent) : new Vector2(Extent, Used);
}
