/*
 * Turns a value between min and max into a share from 0 to 1 and shows it on up to two bar
 * children and a title. A change to the value or either limit goes through Update, which reads
 * Percent, writes the title and hands each linked bar to Fill. The children come from
 * LinkChildren, which also records their full sizes; until it has run there is nothing to draw on,
 * though the numbers are still kept.
 */
using System.Globalization;
using Engine.Tween;

namespace Engine.UI;

/// <summary>
/// A bar that fills by value / max: its child "bar" (horizontal) or "bar_v" (vertical) is sized to the share,
/// or, when it is an image or loader with a fill method, filled by it; the child "title" shows the value.
/// </summary>
public class UIProgressBar : UIComponent
{
    private double min;
    private double max = 100;
    private double value;
    /// <summary>
    /// Width at share 1. It is held apart from the bar because Fill overwrites the bar's own width.
    /// </summary>
    private float barFullWidth;
    private float barFullHeight;

    public UIElement? Bar { get; private set; }

    public UIElement? VerticalBar { get; private set; }

    public UITextField? TitleField { get; private set; }

    public UIProgressTitleType TitleType { get; set; }

    /// <summary>Fill images fill from the right (or top) instead.</summary>
    public bool Reverse { get; set; }

    public double Min
    {
        get => min;
        set
        {
            min = value;
            Update();
        }
    }

    public double Max
    {
        get => max;
        set
        {
            max = value;
            Update();
        }
    }

    public double Value
    {
        get => value;
        set
        {
            this.value = value;
            Update();
        }
    }

    /// <summary>The share shown, 0 to 1.</summary>
    public float Percent => max - min <= 0 ? 0 : (float)Math.Clamp((value - min) / (max - min), 0, 1);

    /// <summary>Animates the value over <paramref name="duration"/> seconds.</summary>
    public Tweener TweenValue(double target, float duration) =>
        Tweens.To(() => (float)Value, v => Value = v, (float)target, duration).SetEase(Ease.Linear).SetTarget(this);

    public override void ConstructFromXML(UIDescription xml)
    {
        base.ConstructFromXML(xml);
        // An unknown title type leaves the current one in place. Both options are read before
        // LinkChildren, whose Update already draws with them.
        if (xml.Has("titleType") && Enum.TryParse<UIProgressTitleType>(xml.GetString("titleType"), true, out var t)) TitleType = t;
        Reverse = xml.GetBool("reverse", Reverse);
        LinkChildren();
    }

    /// <summary>Finds the "bar", "bar_v" and "title" children and takes their sizes as full.</summary>
    public void LinkChildren()
    {
        Bar = GetChild("bar");
        VerticalBar = GetChild("bar_v");
        TitleField = GetChild("title") as UITextField;
        barFullWidth = Bar?.Width ?? 0;
        barFullHeight = VerticalBar?.Height ?? 0;
        Update();
    }

    protected internal override void SetupAfterAdd(UIDescription d)
    {
        base.SetupAfterAdd(d);
        // The fields are written directly, so the bar is drawn once with all three numbers in
        // place rather than with a half-set range.
        if (d.Has("max")) max = d.GetFloat("max", 100);
        if (d.Has("min")) min = d.GetFloat("min");
        if (d.Has("value")) value = d.GetFloat("value");
        Update();
    }

    protected override void OnResized(float dw, float dh)
    {
        base.OnResized(dw, dh);
        // The full width follows the resize only if the bar itself does: 200 with dw 50 becomes
        // 250 with a width relation and stays 200 without.
        barFullWidth = Math.Max(0, barFullWidth + dw * (Bar?.Relations.Contains(UIRelationType.Width) == true ? 1 : 0));
    }

    private void Update()
    {
        var p = Percent;
        if (TitleField is not null)
        {
            TitleField.Text = TitleType switch
            {
                UIProgressTitleType.Percent => ((int)Math.Floor(p * 100 + 1e-6)).ToString(CultureInfo.InvariantCulture) + "%",
                UIProgressTitleType.ValueAndMax => Whole(value) + "/" + Whole(max),
                UIProgressTitleType.Value => Whole(value),
                _ => Whole(max),
            };
        }

        if (Bar is not null) Fill(Bar, p, horizontal: true);
        if (VerticalBar is not null) Fill(VerticalBar, p, horizontal: false);
    }

    private void Fill(UIElement bar, float p, bool horizontal)
    {
        switch (bar)
        {
            // Fill-method images and loaders keep their size and only change the filled amount,
            // hence the return before the sizing below.
            case UIImage { FillMethod: not UIFillMethod.None } image:
                image.FillOrigin = Reverse ? 1 : 0;
                image.FillAmount = p;
                return;
            case UILoader { FillMethod: not UIFillMethod.None } loader:
                loader.FillOrigin = Reverse ? 1 : 0;
                loader.FillAmount = p;
                return;
        }

        if (horizontal)
        {
            // Rounded to whole pixels: a full width of 150 at share 0.335 gives 50.25, so 50.
            bar.Width = MathF.Round(barFullWidth * p);
        }
        else
        {
            bar.Height = MathF.Round(barFullHeight * p);
        }
    }

    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives "2" and 3.5 gives "4".
    /// </summary>
    private static string Whole(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);
}
