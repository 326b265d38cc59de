using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Raylib_cs;
using Color = Engine.Maths.Color;
using Material = Engine.Render.Material;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws a frame's render list: each camera by depth clears its viewport and draws the visuals it sees.
/// Sprites and text are placed by projecting their corners and anchor to the screen; meshes go through
/// the camera's matrix with depth testing, flat shaded.
/// </summary>
public sealed class SceneRenderer(TextPainter text, TextureCache textures)
{
    /// <summary>The material colour that tints sprites, text and meshes.</summary>
    public const string ColorProperty = "_Color";

    private readonly RenderMode mode = new();
    private readonly HashSet<Camera> reportedTargets = new(ReferenceEqualityComparer.Instance);

    public void Draw(RenderList list, int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var camera in list.Cameras)
        {
            if (camera.TargetTexture is not null)
            {
                // Drawing into textures is not supported here; say so once instead of drawing over the screen.
                if (reportedTargets.Add(camera)) Log.Warning($"Camera '{camera.Name}' draws into a texture, which this backend does not do; it is skipped.");
                continue;
            }

            var view = ViewProjection.For(camera, screenWidth, screenHeight);
            if (!view.IsDrawable) continue;
            var clip = view.TopLeftRect;
            Raylib_cs.Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
            Clear(camera);
            Rlgl.DisableBackfaceCulling();
            foreach (var visual in list.VisibleTo(camera)) DrawVisual(visual, camera, view);
            mode.LeaveWorld();
            Rlgl.EnableBackfaceCulling();
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    private static void Clear(Camera camera)
    {
        switch (camera.ClearMode)
        {
            case ClearMode.Color:
                var (r, g, b, a) = camera.ClearColor.ToBytes();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
                break;
            case ClearMode.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void DrawVisual(Visual visual, Camera camera, ViewProjection view)
    {
        switch (visual)
        {
            case SpriteVisual sprite:
                mode.LeaveWorld();
                DrawSprite(sprite, view);
                break;
            case TextVisual label:
                mode.LeaveWorld();
                DrawText(label, camera, view);
                break;
            case MeshVisual mesh when mesh.Mesh is { } data:
                mode.EnterWorld(view.ToClip);
                MeshPainter.Draw(data, mesh.Transform.LocalToWorld, BaseColor(mesh.Material));
                break;
        }
    }

    private void DrawSprite(SpriteVisual visual, ViewProjection view)
    {
        if (visual.Sprite is not { } sprite || sprite.PixelsPerUnit <= 0) return;
        var size = new Vector2(sprite.Rect.Width / sprite.PixelsPerUnit, sprite.Rect.Height / sprite.PixelsPerUnit);
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        var world = visual.Transform.LocalToWorld;
        if (!view.TryToScreen(world.MultiplyPoint(new Vector3(x0, y1, 0)), out var topLeft)
            || !view.TryToScreen(world.MultiplyPoint(new Vector3(x0, y0, 0)), out var bottomLeft)
            || !view.TryToScreen(world.MultiplyPoint(new Vector3(x1, y0, 0)), out var bottomRight)
            || !view.TryToScreen(world.MultiplyPoint(new Vector3(x1, y1, 0)), out var topRight))
            return;

        var uv = SpriteUv.Of(sprite, visual.FlipX, visual.FlipY);
        var gpu = textures.Get(sprite.Texture);
        var tint = Multiply(visual.Color, BaseColor(visual.Material)).ToBytes();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(gpu?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv.Left, uv.Top);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(uv.Left, uv.Bottom);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Bottom);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Top);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(TextVisual visual, Camera camera, ViewProjection view)
    {
        if (visual.Text.Length == 0 || visual.FontSize <= 0) return;
        var anchorWorld = visual.Transform.Position;
        var worldHeight = visual.FontSize / 100f * MathF.Abs(visual.Transform.LossyScale.Y);
        if (!view.TryToScreen(anchorWorld, out var anchor) || !view.TryToScreen(anchorWorld + camera.Transform.Up * worldHeight, out var top)) return;
        var pixels = (top - anchor).Length;
        if (pixels < 1) return;
        var lines = TextPainter.SplitLines(visual.Text);
        var block = text.MeasureBlock(lines, pixels, out var widths);
        var origin = TextPlacement.AroundAnchor(visual.Alignment, anchor, block);
        text.DrawBlock(lines, widths, origin, block.X, pixels, visual.Alignment, Multiply(visual.Color, BaseColor(visual.Material)));
    }

    /// <summary>The material's main colour, white when there is none.</summary>
    private static Color BaseColor(Material? material) =>
        material is not null && material.Colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
