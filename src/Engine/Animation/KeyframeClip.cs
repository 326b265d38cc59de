namespace Engine.Animation;

/// <summary>
/// An animation: transform curves on the object or its descendants, and sprite frames for the object's sprite
/// visual. Clips are shared data; playback state lives in each player's <see cref="ClipState"/>.
/// </summary>
public sealed class KeyframeClip
{
    private float? length;

    public KeyframeClip(string name) => Name = name ?? "";

    public string Name { get; set; }

    public ClipWrap Wrap { get; set; } = ClipWrap.Once;

    public List<TransformTrack> Tracks { get; } = [];

    /// <summary>Sorted by time when sampled.</summary>
    public List<SpriteKey> SpriteKeys { get; } = [];

    /// <summary>Seconds; by default the time of the last key or frame (a last frame lasts one frame interval of the ones before it).</summary>
    public float Length
    {
        get => length ?? DefaultLength();
        set => length = float.IsFinite(value) && value >= 0 ? value : null;
    }

    public KeyframeClip Add(string path, TransformProperty property, params Vector3Key[] keys)
    {
        Tracks.Add(new TransformTrack(path, property, new Vector3Curve(keys)));
        return this;
    }

    /// <summary>The sprite showing at a time, or null without frames.</summary>
    public Render.Sprite? SpriteAt(float time)
    {
        Render.Sprite? found = null;
        foreach (var frame in SpriteKeys.OrderBy(f => f.Time))
        {
            if (frame.Time > time && found is not null) break;
            found = frame.Sprite;
        }

        return found;
    }

    private float DefaultLength()
    {
        var end = Tracks.Count == 0 ? 0f : Tracks.Max(t => t.Curve.EndTime);
        if (SpriteKeys.Count > 0)
        {
            var times = SpriteKeys.Select(f => f.Time).Order().ToArray();
            var step = times.Length > 1 ? (times[^1] - times[0]) / (times.Length - 1) : 0f;
            end = MathF.Max(end, times[^1] + step);
        }

        return end;
    }
}
