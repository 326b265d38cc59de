using System.Numerics;
using Engine.Raylib.Fonts;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The drawing primitives the engine's render model and GUI commands map onto. Coordinates are
/// pixels with the origin at the top left. Valid only inside a frame of an open window.
/// </summary>
public sealed class Canvas
{
    internal Canvas() { }

    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    public void Clear(DrawColor color) => Raylib_cs.Raylib.ClearBackground(color.ToRaylib());

    public void FillRect(float x, float y, float width, float height, DrawColor color) =>
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), color.ToRaylib());

    /// <summary>Draws text with its top-left corner at (x, y); new codepoints grow the font's atlas first.</summary>
    public void DrawText(GlyphFont font, string text, float x, float y, float size, DrawColor color, float spacing = 0)
    {
        font.Require(text);
        Raylib_cs.Raylib.DrawTextEx(font.Font, text, new Vector2(x, y), size, spacing, color.ToRaylib());
    }

    public Vector2 MeasureText(GlyphFont font, string text, float size, float spacing = 0)
    {
        font.Require(text);
        return Raylib_cs.Raylib.MeasureTextEx(font.Font, text, size, spacing);
    }

    /// <summary>Draws the whole texture stretched over the destination rectangle, tinted (white keeps its colours).</summary>
    public void DrawTexture(RgbaTexture texture, float x, float y, float width, float height, DrawColor tint)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib_cs.Raylib.DrawTexturePro(texture.Texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0, tint.ToRaylib());
    }

    /// <summary>Saves what has been drawn so far this frame. Call before the frame ends: after the buffer swap it is gone.</summary>
    public void SaveScreenshot(string path) => Screenshot.Save(path);
}
