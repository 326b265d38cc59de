using Engine.Render;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Texture coordinates of a sprite's rectangle. Sprite rectangles count rows from the bottom while uploaded
/// pixels start at the top row, so the vertical edges swap over.
/// </summary>
public readonly record struct SpriteUv(float Left, float Right, float Top, float Bottom)
{
    public static SpriteUv Of(Sprite sprite, bool flipX = false, bool flipY = false)
    {
        float width = sprite.Texture.Width, height = sprite.Texture.Height;
        if (width <= 0 || height <= 0) return new SpriteUv(0, 1, 0, 1);
        var left = sprite.Rect.XMin / width;
        var right = sprite.Rect.XMax / width;
        var top = (height - sprite.Rect.YMax) / height;
        var bottom = (height - sprite.Rect.YMin) / height;
        if (flipX) (left, right) = (right, left);
        if (flipY) (top, bottom) = (bottom, top);
        return new SpriteUv(left, right, top, bottom);
    }
}
