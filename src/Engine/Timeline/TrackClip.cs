namespace Engine.Timeline;

/// <summary>A clip asset placed on a track from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
public sealed class TrackClip
{
    public TrackClip(ClipAsset asset, double start, double duration)
    {
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
        Start = double.IsFinite(start) ? Math.Max(0, start) : 0;
        Duration = double.IsFinite(duration) ? Math.Max(0, duration) : 0;
    }

    public ClipAsset Asset { get; }

    public double Start { get; }

    public double Duration { get; }

    public double End => Start + Duration;

    public string Name => Asset.Name;
}
