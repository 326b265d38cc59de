/*
 * Builds sprites that cover a texture from corner to corner, with a pivot of (0.5, 0.5) unless one
 * is given.
 */
using Engine.Maths;
using Engine.Render;

namespace Client.Core;

/// <summary>A sprite over a whole texture.</summary>
public static class TextureExtension
{
    public static Sprite toSprite(this Texture tex, Vector2 pivot) => new(tex, new Rect(0, 0, tex.Width, tex.Height), pivot);

    public static Sprite toSprite(this Texture tex) => tex.toSprite(new Vector2(0.5f, 0.5f));
}
