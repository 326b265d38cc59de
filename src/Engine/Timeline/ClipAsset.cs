namespace Engine.Timeline;

/// <summary>
/// The saved data of a clip, placed on a track. At graph build it makes the clip's behaviour for that playback;
/// the base makes none, so a clip without one simply takes up time.
/// </summary>
public class ClipAsset
{
    public string Name { get; set; } = "";

    /// <summary>Makes this clip's behaviour for a playback by <paramref name="host"/> (resolve scene references through it), or null.</summary>
    public virtual ClipBehaviour? CreateBehaviour(TimelinePlayer host) => null;
}
