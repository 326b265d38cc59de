/*
 * Playback states that decide whether a timeline player advances.
 */
namespace Engine.Timeline;

public enum TimelineState
{
    Stopped,
    Playing,
    /// <summary>
    /// Time and graph are kept, so Play resumes without rebuilding.
    /// </summary>
    Paused,
}
