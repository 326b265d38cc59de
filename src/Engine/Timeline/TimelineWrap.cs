namespace Engine.Timeline;

/// <summary>What a timeline player does at the timeline's end.</summary>
public enum TimelineWrap
{
    /// <summary>Stays on the last moment, still playing.</summary>
    Hold,
    /// <summary>Starts over; clips active across the end are paused and played again.</summary>
    Loop,
    /// <summary>Stops (time back to 0, graph torn down).</summary>
    None,
}
