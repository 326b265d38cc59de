namespace Engine.Timeline;

/// <summary>
/// The live side of one clip during one playback, made by its <see cref="ClipAsset"/> when the timeline player
/// builds its graph. Every hook does nothing by default, so a subclass (a script class among them) overrides
/// only what it needs. Order: graph start once; play when the clip becomes active; prepare then process each
/// step while active; pause when it stops being active (its end, the timeline pausing or stopping); graph stop once.
/// </summary>
public class ClipBehaviour
{
    /// <summary>The player running this behaviour.</summary>
    public TimelinePlayer? Host { get; internal set; }

    public TimelineTrack? Track { get; internal set; }

    public TrackClip? Clip { get; internal set; }

    public virtual void OnGraphStart() { }

    public virtual void OnGraphStop() { }

    public virtual void OnPlay(ClipFrame frame) { }

    public virtual void OnPause(ClipFrame frame) { }

    public virtual void PrepareFrame(ClipFrame frame) { }

    /// <summary><paramref name="binding"/> is the scene object the track is bound to, or null.</summary>
    public virtual void ProcessFrame(ClipFrame frame, object? binding) { }
}
