namespace Engine.Input;

/// <summary>Where the single touch is in its life this frame.</summary>
public enum PointerPhase
{
    /// <summary>No touch this frame.</summary>
    None,
    Began,
    Moved,
    Stationary,
    Ended,
}
