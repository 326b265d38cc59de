namespace Engine.UI;

/// <summary>A colour effect on an element (brightness, contrast, saturation, hue shift, each -1..1).</summary>
public class UIFilter
{
    public float Brightness { get; set; }

    public float Contrast { get; set; }

    public float Saturation { get; set; }

    public float Hue { get; set; }
}
