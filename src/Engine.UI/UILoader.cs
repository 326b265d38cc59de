using Engine.Maths;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// Shows an image named by URL: "ui://package/resource" or a bare resource name comes from the loaded
/// packages; anything else is external, asked of <see cref="LoadExternal"/> (by default the pluggable
/// <see cref="ExternalLoader"/>) and handed back with <see cref="FreeExternal"/> when replaced.
/// </summary>
public class UILoader : UIElement, IUIFilledImage
{
    private string? url;
    private bool external;
    private float fillAmount = 1;

    /// <summary>Where external images come from; null leaves them empty.</summary>
    public static UITextureLoader? ExternalLoader { get; set; }

    public string? Url
    {
        get => url;
        set
        {
            if (url == value) return;
            url = value;
            Reload();
        }
    }

    public override string? Icon
    {
        get => Url;
        set => Url = value;
    }

    public Texture? Texture { get; private set; }

    public Rect SourceRect { get; private set; }

    public UILoaderFill Fill { get; set; }

    public UIAlign Align { get; set; }

    public UIVerticalAlign VerticalAlign { get; set; }

    /// <summary>Takes the image's size when it arrives.</summary>
    public bool AutoSize { get; set; }

    public Color Color { get; set; } = Color.White;

    public UIFillMethod FillMethod { get; set; }

    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = UIImageFill.ClampAmount(value);
    }

    /// <summary>Sets a texture directly (no URL).</summary>
    public void SetTexture(Texture? texture)
    {
        ClearContent();
        url = null;
        Show(texture, default);
    }

    /// <summary>Loads <see cref="Url"/> from outside the packages; finish with <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>.</summary>
    protected virtual void LoadExternal()
    {
        var texture = url is null ? null : ExternalLoader?.Invoke(url);
        if (texture is null) OnExternalLoadFailed();
        else OnExternalLoadSuccess(texture);
    }

    /// <summary>Gives back an external texture that is no longer shown.</summary>
    protected virtual void FreeExternal(Texture texture)
    {
    }

    protected void OnExternalLoadSuccess(Texture texture)
    {
        external = true;
        Show(texture, default);
    }

    protected void OnExternalLoadFailed() => Show(null, default);

    public override void Dispose()
    {
        if (IsDisposed) return;
        ClearContent();
        base.Dispose();
    }

    protected internal override void SetupBeforeAdd(UIDescription d)
    {
        base.SetupBeforeAdd(d);
        if (d.Has("fill") && Enum.TryParse<UILoaderFill>(d.GetString("fill"), true, out var f)) Fill = f;
        if (d.Has("align") && Enum.TryParse<UIAlign>(d.GetString("align"), true, out var a)) Align = a;
        if (d.Has("verticalAlign") && Enum.TryParse<UIVerticalAlign>(d.GetString("verticalAlign"), true, out var v)) VerticalAlign = v;
        AutoSize = d.GetBool("autoSize", AutoSize);
        UIImageFill.ReadSettings(this, d);
        if (d.Has("url")) Url = d.GetString("url");
    }

    protected internal override void Paint(UIPainter painter)
    {
        if (Texture is null) return;
        var source = SourceRect.Width > 0 ? SourceRect : new Rect(0, 0, Texture.Width, Texture.Height);
        var (dest, cut) = UIImageFill.Cut(Place(source.Width, source.Height), source, FillMethod, FillOrigin, fillAmount);
        painter.Image(Texture, dest, cut, Color);
    }

    private void Reload()
    {
        ClearContent();
        if (string.IsNullOrEmpty(url)) return;
        var resource = UIPackage.FindResource(url);
        switch (resource)
        {
            case Sprite sprite:
                Show(sprite.Texture, sprite.Rect);
                return;
            case Texture texture:
                Show(texture, default);
                return;
        }

        if (url.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal))
        {
            Show(null, default);
            return;
        }

        LoadExternal();
    }

    private void ClearContent()
    {
        if (external && Texture is not null) FreeExternal(Texture);
        external = false;
        Texture = null;
        SourceRect = default;
    }

    private void Show(Texture? texture, Rect source)
    {
        Texture = texture;
        SourceRect = source;
        if (texture is not null && AutoSize)
        {
            SetSize(source.Width > 0 ? source.Width : texture.Width, source.Height > 0 ? source.Height : texture.Height);
        }
    }

    private Rect Place(float w, float h)
    {
        float sx = 1, sy = 1;
        if (w > 0 && h > 0)
        {
            switch (Fill)
            {
                case UILoaderFill.Scale: sx = sy = MathF.Min(Width / w, Height / h); break;
                case UILoaderFill.ScaleFree: sx = Width / w; sy = Height / h; break;
                case UILoaderFill.ScaleMatchHeight: sx = sy = Height / h; break;
                case UILoaderFill.ScaleMatchWidth: sx = sy = Width / w; break;
                case UILoaderFill.ScaleNoBorder: sx = sy = MathF.Max(Width / w, Height / h); break;
            }
        }

        float dw = w * sx, dh = h * sy;
        var left = Align switch { UIAlign.Center => (Width - dw) / 2, UIAlign.Right => Width - dw, _ => 0 };
        var top = VerticalAlign switch { UIVerticalAlign.Middle => (Height - dh) / 2, UIVerticalAlign.Bottom => Height - dh, _ => 0 };
        return new Rect(left, top, dw, dh);
    }
}
