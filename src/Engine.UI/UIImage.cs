using Engine.Maths;
using Engine.Render;

namespace Engine.UI;

/// <summary>A texture (or part of one) stretched over the element, tinted, optionally filled only in part.</summary>
public class UIImage : UIElement, IUIFilledImage
{
    private float fillAmount = 1;

    public UIImage()
    {
        Touchable = false;
    }

    public Texture? Texture { get; set; }

    /// <summary>The texture pixels shown; empty means the whole texture.</summary>
    public Rect SourceRect { get; set; }

    public Color Color { get; set; } = Color.White;

    public UIFillMethod FillMethod { get; set; }

    /// <summary>0 fills from the left or bottom, 1 from the right or top.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Share shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = UIImageFill.ClampAmount(value);
    }

    /// <summary>Sets the texture from a sprite and the size to the sprite's pixels.</summary>
    public void SetSprite(Sprite sprite)
    {
        Texture = sprite.Texture;
        SourceRect = sprite.Rect;
        SetSize(sprite.Rect.Width, sprite.Rect.Height);
    }

    protected internal override void SetupBeforeAdd(UIDescription d)
    {
        base.SetupBeforeAdd(d);
        UIImageFill.ReadSettings(this, d);
        var src = d.GetString("src");
        if (src.Length > 0 && d.Package?.GetResource(src) is { } resource) SetResource(resource, keepSize: d.Has("width"));
    }

    protected internal override void Paint(UIPainter painter)
    {
        if (Texture is null) return;
        var (dest, source) = UIImageFill.Cut(new Rect(0, 0, Width, Height), Source(), FillMethod, FillOrigin, fillAmount);
        painter.Image(Texture, dest, source, Color);
    }

    internal void SetResource(object resource, bool keepSize)
    {
        switch (resource)
        {
            case Sprite sprite:
                var size = Size;
                SetSprite(sprite);
                if (keepSize) Size = size;
                break;
            case Texture texture:
                Texture = texture;
                SourceRect = default;
                if (!keepSize) SetSize(texture.Width, texture.Height);
                break;
        }
    }

    private Rect Source() => SourceRect.Width > 0 && SourceRect.Height > 0 || Texture is null ? SourceRect : new Rect(0, 0, Texture.Width, Texture.Height);
}
