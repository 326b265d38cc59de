/*
 * Holds text with one base style, breaks it into measured lines and paints them aligned within the
 * field. Setters that affect layout call Invalidate, which drops the cached lines and, unless auto
 * size is off, lays the text out at once to fit the field to it. Otherwise the lines are rebuilt
 * when next read. Layout gets its pieces from Runs and Shown, which subclasses override to change
 * styling or the displayed characters.
 */
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// Text in one style: font size, colour, alignment, optional bold; sizes itself to the text by default.
/// Layout uses the stage's text measurer, so CJK and Latin text measure as the backend draws them.
/// </summary>
public class UITextField : UIElement
{
    private string text = "";
    private float fontSize = 24;
    private Color color = Color.Black;
    private bool bold;
    private UIAutoSize autoSize = UIAutoSize.Both;
    private float lineSpacing = 3;
    /// <summary>
    /// Cached layout; null means stale, and reading Lines rebuilds it.
    /// </summary>
    private List<UITextLine>? lines;
    /// <summary>
    /// Set while Invalidate resizes the field, so that its own resize neither discards the fresh
    /// lines nor starts another round.
    /// </summary>
    private bool updatingSize;

    public UITextField()
    {
        Touchable = false;
    }

    public override string? Text
    {
        get => text;
        set
        {
            // Null is stored as empty text, so layout never meets a null string.
            text = value ?? "";
            Invalidate();
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            fontSize = Math.Max(1, value);
            Invalidate();
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Invalidate();
        }
    }

    public bool Bold
    {
        get => bold;
        set
        {
            bold = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Alignment is applied only in Paint, so changing it needs no new layout.
    /// </summary>
    public UIAlign Align { get; set; }

    public UIVerticalAlign VerticalAlign { get; set; }

    public UIAutoSize AutoSize
    {
        get => autoSize;
        set
        {
            autoSize = value;
            Invalidate();
        }
    }

    /// <summary>Extra pixels between lines.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            lineSpacing = value;
            Invalidate();
        }
    }

    /// <summary>Width of the widest line.</summary>
    public float TextWidth => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    /// <summary>
    /// Bottom edge of the last line: one at Y 27 with height 24 gives 51.
    /// </summary>
    public float TextHeight => Lines.Count == 0 ? 0 : Lines[^1].Y + Lines[^1].Height;

    public IReadOnlyList<UITextLine> Lines => lines ??= Layout();

    /// <summary>The styled runs the text breaks into; plain text is one run.</summary>
    protected virtual List<UITextRun> Runs() => [new UITextRun(text, color, fontSize, bold)];

    /// <summary>What is drawn for the text (an input field shows stars for a password).</summary>
    protected virtual string Shown(string runText) => runText;

    protected void Invalidate()
    {
        lines = null;
        if (autoSize != UIAutoSize.None && !updatingSize)
        {
            updatingSize = true;
            try
            {
                var l = Lines;
                var h = l.Count == 0 ? 0 : l[^1].Y + l[^1].Height;
                // Rounded up so the field is not narrower or lower than its text. Other auto-size
                // modes keep the width and fit only the height.
                if (autoSize == UIAutoSize.Both) SetSize(MathF.Ceiling(TextWidth), MathF.Ceiling(h));
                else SetSize(Width, MathF.Ceiling(h));
            }
            finally
            {
                // Cleared even if measuring throws; a flag left set would switch off auto sizing
                // for good.
                updatingSize = false;
            }
        }
    }

    protected override void HandleSizeChanged()
    {
        // When both sides are automatic, the lines do not depend on the field's size and stay
        // valid. In other modes the width limits them, so they are laid out again.
        if (!updatingSize && autoSize != UIAutoSize.Both) lines = null;
    }

    protected internal override void SetupBeforeAdd(UIDescription d)
    {
        base.SetupBeforeAdd(d);
        // The mode is set first, so the setters below already work under it. A width without a
        // readable autoSize means a fixed size.
        if (d.Has("autoSize") && Enum.TryParse<UIAutoSize>(d.GetString("autoSize"), true, out var a)) AutoSize = a;
        else if (d.Has("width")) AutoSize = UIAutoSize.None;
        if (d.Has("fontSize")) FontSize = d.GetFloat("fontSize", fontSize);
        if (d.Has("color")) Color = d.GetColor("color", color);
        if (d.Has("bold")) Bold = d.GetBool("bold");
        if (d.Has("align") && Enum.TryParse<UIAlign>(d.GetString("align"), true, out var al)) Align = al;
        if (d.Has("verticalAlign") && Enum.TryParse<UIVerticalAlign>(d.GetString("verticalAlign"), true, out var va)) VerticalAlign = va;
        if (d.Has("text")) Text = d.GetString("text");
        // Applied last, because the setters above may resize the field; a missing side keeps its
        // current size.
        if (d.Has("width") || d.Has("height")) SetSize(d.GetFloat("width", Width), d.GetFloat("height", Height));
    }

    protected internal override void Paint(UIPainter painter)
    {
        var all = Lines;
        var total = TextHeight;
        // With height 100 and text 40 high, Middle starts at 30 and Bottom at 60. Taller text
        // gives a negative start and sticks out of the field.
        var top = VerticalAlign switch
        {
            UIVerticalAlign.Middle => (Height - total) / 2,
            UIVerticalAlign.Bottom => Height - total,
            _ => 0,
        };
        foreach (var line in all)
        {
            var left = Align switch
            {
                UIAlign.Center => (Width - line.Width) / 2,
                UIAlign.Right => Width - line.Width,
                _ => 0,
            };
            foreach (var (run, x) in line.Runs)
            {
                // Layout has already passed this text through Shown, so an override must leave its
                // own output unchanged, as stars for stars do.
                painter.Text(Shown(run.Text), new Vector2(left + x, top + line.Y), run.FontSize, run.Color, run.Bold);
            }
        }
    }

    private List<UITextLine> Layout()
    {
        // When both sides are automatic, 0 is passed instead of the width, so the field's present
        // size cannot shape the lines it is fitted to.
        var maxWidth = autoSize == UIAutoSize.Both ? 0 : Width;
        // Runs are converted before measuring, so widths match the characters drawn rather than
        // the stored ones.
        var runs = Runs().Select(r => r with { Text = Shown(r.Text) }).ToList();
        return UITextLayout.Build(runs, maxWidth, lineSpacing, UIStage.Instance.TextMeasurer);
    }
}
