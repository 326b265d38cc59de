namespace Engine.Raylib;

/// <summary>
/// Where a window of a wished size goes on a screen: as asked when it fits with room for a title bar and a panel,
/// else scaled down keeping its shape; centred either way, never above the top edge.
/// </summary>
public static class WindowFit
{
    /// <summary>Part of the screen a window may take in each direction.</summary>
    public const float MaxShare = 0.9f;

    public static (int Width, int Height, int X, int Y) On(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= 0 || height <= 0)
            return (Math.Max(1, width), Math.Max(1, height), 0, 0);
        var scale = Math.Min(1f, Math.Min(screenWidth * MaxShare / width, screenHeight * MaxShare / height));
        var w = Math.Max(1, (int)MathF.Floor(width * scale));
        var h = Math.Max(1, (int)MathF.Floor(height * scale));
        return (w, h, Math.Max(0, (screenWidth - w) / 2), Math.Max(0, (screenHeight - h) / 2));
    }
}
