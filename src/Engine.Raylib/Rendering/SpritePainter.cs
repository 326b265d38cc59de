using Engine.Maths;
using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>Sends a sprite as a world-space quad in its object's x/y plane, facing its object's back (towards a camera looking at it).</summary>
internal static class SpritePainter
{
    public static void Draw(SpriteVisual visual, Sprite sprite)
    {
        var size = new Vector2(sprite.Rect.Width / sprite.PixelsPerUnit, sprite.Rect.Height / sprite.PixelsPerUnit);
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        var world = visual.Transform.LocalToWorld;
        var normal = world.MultiplyVector(Vector3.Back);
        // Texture coordinates count from the bottom; SpriteUv gives them from the top.
        var uv = SpriteUv.Of(sprite, visual.FlipX, visual.FlipY);
        float top = 1 - uv.Top, bottom = 1 - uv.Bottom;
        var (r, g, b, a) = visual.Color.ToBytes();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
        Corner(world, x0, y1, uv.Left, top);
        Corner(world, x0, y0, uv.Left, bottom);
        Corner(world, x1, y0, uv.Right, bottom);
        Corner(world, x1, y1, uv.Right, top);
        Rlgl.End();
    }

    private static void Corner(Matrix4x4 world, float x, float y, float u, float v)
    {
        var p = world.MultiplyPoint(new Vector3(x, y, 0));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
