using Engine.Maths;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// Walks the stage tree and collects draw commands. Elements paint in their own pixels; the painter maps
/// to stage pixels (rotation is drawn as the rotated box's bounds), multiplies alpha down the tree, skips
/// hidden elements and clips components whose overflow is not visible.
/// </summary>
public sealed class UIPainter
{
    private readonly List<UIDrawCommand> commands = [];
    private UIElement? current;
    private float alpha = 1;

    public IReadOnlyList<UIDrawCommand> Commands => commands;

    public void Fill(Rect local, Color color) => Add(UIDrawKind.Fill, local, color);

    public void Ellipse(Rect local, Color color) => Add(UIDrawKind.Ellipse, local, color);

    /// <summary>Draws <paramref name="source"/> (texture pixels) of the texture into a local rectangle.</summary>
    public void Image(Texture texture, Rect local, Rect source, Color tint)
    {
        if (current is null || local.Width <= 0 || local.Height <= 0) return;
        commands.Add(new UIDrawCommand(UIDrawKind.Image, ToStage(local), Faded(tint), texture, source, Element: current));
    }

    /// <summary>Text with its top-left corner at a local point.</summary>
    public void Text(string text, Vector2 local, float fontSize, Color color, bool bold = false)
    {
        if (current is null || string.IsNullOrEmpty(text)) return;
        var scale = current.LocalToGlobal(new Vector2(0, 1)).Y - current.LocalToGlobal(Vector2.Zero).Y;
        var at = current.LocalToGlobal(local);
        commands.Add(new UIDrawCommand(UIDrawKind.Text, new Rect(at.X, at.Y, 0, fontSize * MathF.Abs(scale)), Faded(color), Text: text,
            FontSize: fontSize * MathF.Abs(scale), Bold: bold, Element: current));
    }

    internal void Visit(UIElement element)
    {
        if (!element.Visible || element.IsDisposed) return;
        var saved = alpha;
        alpha *= element.Alpha;
        if (alpha <= 0)
        {
            alpha = saved;
            return;
        }

        current = element;
        element.Paint(this);
        if (element is UIComponent c && c.NumChildren > 0)
        {
            var clip = c.Overflow != UIOverflow.Visible && c is not UIRoot;
            if (clip) commands.Add(new UIDrawCommand(UIDrawKind.PushClip, c.GlobalBounds, Color.Clear, Element: c));
            foreach (var child in c.Children.ToArray()) Visit(child);
            if (clip) commands.Add(new UIDrawCommand(UIDrawKind.PopClip, c.GlobalBounds, Color.Clear, Element: c));
        }

        alpha = saved;
    }

    private void Add(UIDrawKind kind, Rect local, Color color)
    {
        if (current is null || local.Width <= 0 || local.Height <= 0 || color.A <= 0) return;
        commands.Add(new UIDrawCommand(kind, ToStage(local), Faded(color), Element: current));
    }

    private Rect ToStage(Rect local)
    {
        var a = current!.LocalToGlobal(new Vector2(local.XMin, local.YMin));
        var b = current.LocalToGlobal(new Vector2(local.XMax, local.YMax));
        var c = current.LocalToGlobal(new Vector2(local.XMax, local.YMin));
        var d = current.LocalToGlobal(new Vector2(local.XMin, local.YMax));
        return Rect.FromMinMax(Min(a.X, b.X, c.X, d.X), Min(a.Y, b.Y, c.Y, d.Y), Max(a.X, b.X, c.X, d.X), Max(a.Y, b.Y, c.Y, d.Y));
    }

    private Color Faded(Color c)
    {
        var g = current!.Grayed ? (c.R * 0.299f + c.G * 0.587f + c.B * 0.114f) : -1;
        return g >= 0 ? new Color(g, g, g, c.A * alpha) : new Color(c.R, c.G, c.B, c.A * alpha);
    }

    private static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    private static float Max(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
}
