/*
 * Paints a rectangle or ellipse in the element's box and decides which points of that box count as
 * a hit. The draw methods paint nothing themselves; they store shape, outline and colours, which
 * Paint reads later, while ContainsLocal reads the shape. With no shape set nothing is painted,
 * yet the whole box still takes hits.
 */
using Engine.Maths;

namespace Engine.UI;

/// <summary>A filled shape (rectangle or ellipse) with an optional outline; also a plain touch area.</summary>
public class UIGraph : UIElement
{
    public UIGraphShape Shape { get; private set; }

    public Color FillColor { get; set; } = Color.White;

    public Color LineColor { get; set; } = Color.Black;

    public float LineSize { get; set; }

    /// <summary>The fill colour, as other elements name their colour.</summary>
    public Color Color
    {
        get => FillColor;
        set => FillColor = value;
    }

    public void DrawRect(float lineSize, Color lineColor, Color fillColor)
    {
        Shape = UIGraphShape.Rect;
        LineSize = lineSize;
        LineColor = lineColor;
        FillColor = fillColor;
    }

    public void DrawEllipse(float lineSize, Color lineColor, Color fillColor)
    {
        Shape = UIGraphShape.Ellipse;
        LineSize = lineSize;
        LineColor = lineColor;
        FillColor = fillColor;
    }

    public void Clear() => Shape = UIGraphShape.None;

    public override bool ContainsLocal(Vector2 p)
    {
        if (!base.ContainsLocal(p)) return false;
        if (Shape != UIGraphShape.Ellipse || Width <= 0 || Height <= 0) return true;
        // Scales the point so that the ellipse becomes a unit circle. In a 100 by 40 box, (75, 20)
        // gives 0.5 and 0, sum 0.25, a hit; the corner (0, 0) gives 1 + 1 = 2, a miss. The size
        // check above keeps these divisions from dividing by zero.
        float dx = (p.X - Width / 2) / (Width / 2), dy = (p.Y - Height / 2) / (Height / 2);
        return dx * dx + dy * dy <= 1;
    }

    protected internal override void SetupBeforeAdd(UIDescription d)
    {
        base.SetupBeforeAdd(d);
        var shape = d.GetString("shape", "rect");
        var line = d.GetFloat("lineSize");
        var lineColor = d.GetColor("lineColor", Color.Black);
        var fill = d.GetColor("fillColor", Color.White);
        // A name that matches neither branch leaves shape, outline and colours as they were.
        if (shape == "ellipse") DrawEllipse(line, lineColor, fill);
        else if (shape == "rect") DrawRect(line, lineColor, fill);
    }

    protected internal override void Paint(UIPainter painter)
    {
        var box = new Rect(0, 0, Width, Height);
        switch (Shape)
        {
            case UIGraphShape.Rect:
                if (LineSize > 0)
                {
                    painter.Fill(box, LineColor);
                    // The outline is the part of the first fill this inset one leaves uncovered: a
                    // line of 2 in a 50 by 30 box puts the fill at (2, 2), sized 46 by 26.
                    painter.Fill(new Rect(LineSize, LineSize, Width - 2 * LineSize, Height - 2 * LineSize), FillColor);
                }
                else
                {
                    painter.Fill(box, FillColor);
                }

                break;
            case UIGraphShape.Ellipse:
                if (LineSize > 0) painter.Ellipse(box, LineColor);
                painter.Ellipse(LineSize > 0 ? new Rect(LineSize, LineSize, Width - 2 * LineSize, Height - 2 * LineSize) : box, FillColor);
                break;
        }
    }
}
