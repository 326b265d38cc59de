using Engine.Gui;
using Engine.Maths;

namespace Engine.Raylib.Rendering;

/// <summary>Where a block of text goes for an alignment, in pixels with y down. Shared by world text and GUI text.</summary>
public static class TextPlacement
{
    /// <summary>Horizontal and vertical share of the free space before the text: 0, 0.5 or 1.</summary>
    public static (float Horizontal, float Vertical) Factors(TextAlign align) => align switch
    {
        TextAlign.TopLeft => (0f, 0f),
        TextAlign.TopCenter => (0.5f, 0f),
        TextAlign.TopRight => (1f, 0f),
        TextAlign.MiddleLeft => (0f, 0.5f),
        TextAlign.MiddleCenter => (0.5f, 0.5f),
        TextAlign.MiddleRight => (1f, 0.5f),
        TextAlign.BottomLeft => (0f, 1f),
        TextAlign.BottomCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>Top-left of a block of <paramref name="size"/> placed inside <paramref name="rect"/>.</summary>
    public static Vector2 InRect(TextAlign align, Rect rect, Vector2 size)
    {
        var (h, v) = Factors(align);
        return new Vector2(rect.X + (rect.Width - size.X) * h, rect.Y + (rect.Height - size.Y) * v);
    }

    /// <summary>Top-left of a block of <paramref name="size"/> whose alignment point is <paramref name="anchor"/> (MiddleCenter: the block's centre).</summary>
    public static Vector2 AroundAnchor(TextAlign align, Vector2 anchor, Vector2 size)
    {
        var (h, v) = Factors(align);
        return new Vector2(anchor.X - size.X * h, anchor.Y - size.Y * v);
    }

    /// <summary>Left edge of one line of a block, so each line keeps the block's horizontal alignment.</summary>
    public static float LineLeft(TextAlign align, float blockLeft, float blockWidth, float lineWidth) =>
        blockLeft + (blockWidth - lineWidth) * Factors(align).Horizontal;
}
