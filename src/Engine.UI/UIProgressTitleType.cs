namespace Engine.UI;

/// <summary>What a progress bar's title shows.</summary>
public enum UIProgressTitleType
{
    /// <summary>"42%".</summary>
    Percent,
    /// <summary>"42/100".</summary>
    ValueAndMax,
    Value,
    Max,
}
