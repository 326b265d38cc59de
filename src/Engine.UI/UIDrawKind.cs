namespace Engine.UI;

/// <summary>The kinds of drawing the stage asks of the backend.</summary>
public enum UIDrawKind
{
    Fill,
    Ellipse,
    Image,
    Text,
    /// <summary>Clip what follows to the rectangle (nested clips intersect).</summary>
    PushClip,
    PopClip,
}
