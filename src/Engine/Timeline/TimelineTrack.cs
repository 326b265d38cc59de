namespace Engine.Timeline;

/// <summary>
/// A row of clips bound to one scene object. The binding is set on the player, or found by
/// <see cref="BindingPath"/> (see <see cref="TimelinePlayer.GetBinding"/>) so a timeline can drive objects loaded after it was made.
/// </summary>
public sealed class TimelineTrack
{
    public TimelineTrack(string name = "", string bindingPath = "")
    {
        Name = name ?? "";
        BindingPath = bindingPath ?? "";
    }

    public string Name { get; set; }

    public string BindingPath { get; set; }

    /// <summary>A muted track makes no behaviours.</summary>
    public bool Muted { get; set; }

    public List<TrackClip> Clips { get; } = [];

    public TrackClip Add(ClipAsset asset, double start, double duration)
    {
        var clip = new TrackClip(asset, start, duration);
        Clips.Add(clip);
        return clip;
    }
}
