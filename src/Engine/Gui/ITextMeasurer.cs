using Engine.Maths;

namespace Engine.Gui;

/// <summary>How wide and tall text is. The backend sets one that matches its font, so layout and drawing agree.</summary>
public interface ITextMeasurer
{
    /// <summary>Size of one line of text (no line breaks) in pixels.</summary>
    Vector2 MeasureLine(string text, int fontSize);

    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(int fontSize);
}
