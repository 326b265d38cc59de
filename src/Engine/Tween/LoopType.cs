namespace Engine.Tween;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Run backwards, then forwards again.</summary>
    Yoyo,
}
