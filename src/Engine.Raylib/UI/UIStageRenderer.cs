using Engine.Maths;
using Engine.Raylib.Fonts;
using Engine.UI;
using Raylib_cs;
using EngineTexture = Engine.Render.Texture;
using RaylibColor = Raylib_cs.Color;
using RaylibVector2 = System.Numerics.Vector2;

namespace Engine.Raylib.UI;

/// <summary>
/// Draws the UI stage's draw list: fills, ellipses, images (uploaded once per texture version), text in the
/// CJK font, and clipping as nested scissor rectangles. Stage pixels are scaled to screen pixels by the
/// stage's content scale. Call inside a frame, after the scene.
/// </summary>
public sealed class UIStageRenderer : IDisposable
{
    private readonly Dictionary<EngineTexture, (RgbaTexture Gpu, int Version)> textures = [];
    private readonly Stack<Rect> clips = new();
    private readonly GlyphFont font;

    public UIStageRenderer(GlyphFont font) => this.font = font;

    /// <summary>Draws every command of the stage's current tree.</summary>
    public void Draw(Canvas canvas, UIStage stage) => Draw(canvas, stage.BuildDrawList(), stage.Scaler.ScaleFactor);

    /// <summary>Draws a draw list the stage built, scaled from stage to screen pixels by <paramref name="scale"/>.</summary>
    public void Draw(Canvas canvas, IReadOnlyList<UIDrawCommand> commands, float scale)
    {
        clips.Clear();
        foreach (var c in commands) Draw(canvas, c, scale);
        if (clips.Count > 0) Raylib_cs.Raylib.EndScissorMode();
        clips.Clear();
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in textures.Values) gpu.Dispose();
        textures.Clear();
    }

    private void Draw(Canvas canvas, UIDrawCommand c, float scale)
    {
        var r = new Rect(c.Rect.X * scale, c.Rect.Y * scale, c.Rect.Width * scale, c.Rect.Height * scale);
        switch (c.Kind)
        {
            case UIDrawKind.Fill:
                canvas.FillRect(r.X, r.Y, r.Width, r.Height, ToDraw(c.Color));
                break;
            case UIDrawKind.Ellipse:
                Raylib_cs.Raylib.DrawEllipse((int)MathF.Round(r.X + r.Width / 2), (int)MathF.Round(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, ToRaylib(c.Color));
                break;
            case UIDrawKind.Image:
                DrawImage(c, r);
                break;
            case UIDrawKind.Text:
                var size = c.FontSize * scale;
                canvas.DrawText(font, c.Text!, r.X, r.Y, size, ToDraw(c.Color));
                if (c.Bold) canvas.DrawText(font, c.Text!, r.X + MathF.Max(1, size / 24), r.Y, size, ToDraw(c.Color));
                break;
            case UIDrawKind.PushClip:
                var clip = clips.Count > 0 ? Rect.Intersect(clips.Peek(), r) : r;
                clips.Push(clip);
                Scissor(clip);
                break;
            case UIDrawKind.PopClip:
                if (clips.Count > 0) clips.Pop();
                if (clips.Count > 0) Scissor(clips.Peek());
                else Raylib_cs.Raylib.EndScissorMode();
                break;
        }
    }

    private void DrawImage(UIDrawCommand c, Rect dest)
    {
        var texture = c.Texture;
        if (texture?.Rgba is null || texture.Width <= 0 || texture.Height <= 0) return;
        if (!textures.TryGetValue(texture, out var known) || known.Version != texture.Version)
        {
            known.Gpu?.Dispose();
            known = (RgbaTexture.Create(texture.Width, texture.Height, texture.Rgba), texture.Version);
            textures[texture] = known;
        }

        var source = c.Source.Width > 0 && c.Source.Height > 0 ? c.Source : new Rect(0, 0, texture.Width, texture.Height);
        Raylib_cs.Raylib.DrawTexturePro(known.Gpu.Texture, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), RaylibVector2.Zero, 0, ToRaylib(c.Color));
    }

    private static void Scissor(Rect r)
    {
        // A new scissor rectangle replaces the old one; flush what was queued under the old one first.
        Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(Math.Max(0, r.Width)), (int)MathF.Ceiling(Math.Max(0, r.Height)));
    }

    private static DrawColor ToDraw(Engine.Maths.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new DrawColor(r, g, b, a);
    }

    private static RaylibColor ToRaylib(Engine.Maths.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RaylibColor(r, g, b, a);
    }
}
