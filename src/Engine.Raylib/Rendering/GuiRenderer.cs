/*
 * Paints GUI commands in list order, so later ones cover earlier ones. Draw keeps the current clip
 * across iterations and touches the scissor only when it changes. Boxes go straight to raylib,
 * while text is split, measured and placed before TextPainter draws it.
 */
using Engine.Gui;
using Engine.Maths;

namespace Engine.Raylib.Rendering;

/// <summary>Draws the immediate-mode GUI's commands in order, each clipped to its own rectangle.</summary>
public sealed class GuiRenderer(TextPainter text)
{
    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        Rect? clip = null;
        foreach (var command in commands)
        {
            if (command.Clip.Width <= 0 || command.Clip.Height <= 0) continue;
            // Null at first, so the first visible command sets the scissor; a run sharing one clip
            // avoids the batch flush each change costs.
            if (clip != command.Clip)
            {
                clip = command.Clip;
                var (x, y, w, h) = PixelBox(command.Clip);
                Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
            }

            switch (command.Kind)
            {
                case GuiCommandKind.Box:
                    var ink = TextPainter.ToDrawColor(command.Color).ToRaylib();
                    Raylib_cs.Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(command.Rect.X, command.Rect.Y, command.Rect.Width, command.Rect.Height), ink);
                    break;
                case GuiCommandKind.Text when command.Text.Length > 0 && command.FontSize > 0:
                    var lines = TextPainter.SplitLines(command.Text);
                    var block = text.MeasureBlock(lines, command.FontSize, out var widths);
                    var origin = TextPlacement.InRect(command.Alignment, command.Rect, block);
                    text.DrawBlock(lines, widths, origin, block.X, command.FontSize, command.Alignment, command.Color);
                    break;
            }
        }

        // Still null when every command was skipped, as no scissor was begun; otherwise ending it
        // keeps the last clip off later drawing.
        if (clip is not null) Raylib_cs.Raylib.EndScissorMode();
    }

    /// <summary>Whole pixels covering the clip rectangle.</summary>
    public static (int X, int Y, int Width, int Height) PixelBox(Rect r)
    {
        // Rounds the edges, not the width: X 10.6 with width 5.6 ends at 16.2, giving pixels 10 to
        // 17, width 7. Rounding the width up alone would give 6 and cut the last column.
        var x0 = (int)MathF.Floor(r.XMin);
        var y0 = (int)MathF.Floor(r.YMin);
        return (x0, y0, (int)MathF.Ceiling(r.XMax) - x0, (int)MathF.Ceiling(r.YMax) - y0);
    }
}
