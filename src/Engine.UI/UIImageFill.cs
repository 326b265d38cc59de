/*
 * Turns a fill method, origin and amount into matching destination and source rectangles, and
 * loads those settings from a description. Both rectangles are cut by the same share at the same
 * edge, so the visible part keeps its scale instead of being squeezed.
 */
using Engine.Maths;

namespace Engine.UI;

/// <summary>Cuts the destination and source rectangles of an image down to its fill amount.</summary>
internal static class UIImageFill
{
    /// <summary>The share shown, 0 to 1; NaN shows nothing.</summary>
    public static float ClampAmount(float value) => Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);

    /// <summary>Takes the tint and fill settings a description gives, keeping those it leaves out.</summary>
    public static void ReadSettings(IUIFilledImage image, UIDescription d)
    {
        if (d.Has("color")) image.Color = d.GetColor("color", Color.White);
        // The name is matched without regard to case; one that does not parse leaves the current
        // method in place.
        if (d.Has("fillMethod") && Enum.TryParse<UIFillMethod>(d.GetString("fillMethod"), true, out var m)) image.FillMethod = m;
        image.FillOrigin = d.GetInt("fillOrigin", image.FillOrigin);
        image.FillAmount = d.GetFloat("fillAmount", image.FillAmount);
    }

    /// <summary>
    /// Expects an amount already clamped to 0..1, as it does not check it.
    /// </summary>
    public static (Rect Dest, Rect Source) Cut(Rect dest, Rect source, UIFillMethod method, int origin, float amount)
    {
        switch (method)
        {
            case UIFillMethod.Horizontal:
                var w = dest.Width * amount;
                var sw = source.Width * amount;
                return origin == 0
                    ? (new Rect(dest.X, dest.Y, w, dest.Height), new Rect(source.X, source.Y, sw, source.Height))
                    : (new Rect(dest.XMax - w, dest.Y, w, dest.Height), new Rect(source.XMax - sw, source.Y, sw, source.Height));
            case UIFillMethod.Vertical:
                var h = dest.Height * amount;
                var sh = source.Height * amount;
                // Y grows downwards, so filling from the bottom moves the top edge: with heights
                // 40 and 20 and amount 0.25, the destination starts at 30 and the source at 15.
                return origin == 0
                    ? (new Rect(dest.X, dest.YMax - h, dest.Width, h), new Rect(source.X, source.YMax - sh, source.Width, sh))
                    : (new Rect(dest.X, dest.Y, dest.Width, h), new Rect(source.X, source.Y, source.Width, sh));
            default:
                return (dest, source);
        }
    }
}
