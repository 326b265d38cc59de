namespace Engine.UI;

/// <summary>How a panel's UI fits the stage.</summary>
public enum UIFitScreen
{
    None,
    /// <summary>Takes the stage's size.</summary>
    FitSize,
    /// <summary>Takes the stage's width, keeps its height and sits in the middle.</summary>
    FitWidthAndSetMiddle,
    /// <summary>Takes the stage's height, keeps its width and sits in the centre.</summary>
    FitHeightAndSetCenter,
}
