using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Plays keyframe clips by state name on its object. Each frame (scaled time, per-frame phase) the playing
/// states advance, cross-fades move their weights, and the pose is the weighted blend of every playing state:
/// transform values are averaged by weight, the sprite comes from the heaviest state. A state whose weight
/// fades to zero stops.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly List<ClipState> states = [];

    /// <summary>Plays the first added state when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    public IReadOnlyList<ClipState> States => states;

    /// <summary>The state of that name, or null.</summary>
    public ClipState? this[string name] => states.FirstOrDefault(s => s.Name == name);

    /// <summary>Any state playing.</summary>
    public bool IsPlaying => states.Any(s => s.Enabled);

    public bool IsStatePlaying(string name) => this[name]?.Enabled ?? false;

    /// <summary>Adds a clip as a state under <paramref name="name"/> (its own name by default), replacing a state of that name.</summary>
    public ClipState AddClip(KeyframeClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        states.RemoveAll(s => s.Name == name);
        var state = new ClipState(name, clip);
        states.Add(state);
        return state;
    }

    public bool RemoveClip(string name) => states.RemoveAll(s => s.Name == name) > 0;

    /// <summary>Plays a state from its start at full weight and stops every other. False (logged) for an unknown name.</summary>
    public bool Play(string name)
    {
        var target = Find(name);
        if (target is null) return false;
        foreach (var s in states)
        {
            if (s == target) continue;
            s.Enabled = false;
            s.Weight = s.TargetWeight = 0f;
        }

        target.Time = 0f;
        target.Enabled = true;
        target.Weight = target.TargetWeight = 1f;
        target.FadeSpeed = 0f;
        Sample();
        return true;
    }

    /// <summary>
    /// Fades a state in to full weight over <paramref name="fadeLength"/> seconds while every other playing state
    /// fades out. A state not already playing starts from its beginning. A fade of zero or less is <see cref="Play"/>.
    /// </summary>
    public bool CrossFade(string name, float fadeLength)
    {
        if (!(fadeLength > 0f)) return Play(name);
        var target = Find(name);
        if (target is null) return false;
        var speed = 1f / fadeLength;
        foreach (var s in states)
        {
            if (s == target || !s.Enabled) continue;
            s.TargetWeight = 0f;
            s.FadeSpeed = speed;
        }

        if (!target.Enabled)
        {
            target.Time = 0f;
            target.Weight = 0f;
            target.Enabled = true;
        }

        target.TargetWeight = 1f;
        target.FadeSpeed = speed;
        return true;
    }

    /// <summary>Stops every state and rewinds it; the pose stays as last sampled.</summary>
    public void Stop()
    {
        foreach (var s in states) Halt(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) Halt(s);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds and samples; the per-frame call does this with the frame time.</summary>
    public void Advance(float dt)
    {
        if (!float.IsFinite(dt)) return;
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            if (s.FadeSpeed > 0f)
            {
                var step = s.FadeSpeed * dt;
                s.Weight = s.Weight < s.TargetWeight ? MathF.Min(s.TargetWeight, s.Weight + step) : MathF.Max(s.TargetWeight, s.Weight - step);
                if (s.Weight == s.TargetWeight) s.FadeSpeed = 0f;
            }
        }

        Sample();
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            if (s.PassedEnd || (s.TargetWeight == 0f && s.Weight <= 0f)) Halt(s);
        }
    }

    protected override void OnStart()
    {
        if (PlayOnStart && states.Count > 0 && !IsPlaying) Play(states[0].Name);
    }

    protected override void OnUpdate() => Advance(Player.Time.Delta);

    private ClipState? Find(string name)
    {
        var found = this[name];
        if (found is null) Log.Warning($"Animation '{Name}' has no state '{name}'.");
        return found;
    }

    private static void Halt(ClipState s)
    {
        s.Enabled = false;
        s.Weight = s.TargetWeight = 0f;
        s.FadeSpeed = 0f;
        s.Time = 0f;
    }

    private void Sample()
    {
        var blends = new Dictionary<(string Path, TransformProperty Property), (Vector3 Sum, Quaternion Rotation, float Weight)>();
        ClipState? heaviest = null;
        foreach (var s in states)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            var t = s.SampleTime;
            foreach (var track in s.Clip.Tracks)
            {
                var value = track.Curve.Evaluate(t);
                var key = (track.Path, track.Property);
                blends.TryGetValue(key, out var b);
                var total = b.Weight + s.Weight;
                var rotation = b.Weight == 0f ? Quaternion.FromEuler(value) : Quaternion.Slerp(b.Rotation, Quaternion.FromEuler(value), s.Weight / total);
                blends[key] = (b.Sum + value * s.Weight, rotation, total);
            }

            if (s.Clip.SpriteKeys.Count > 0 && (heaviest is null || s.Weight > heaviest.Weight)) heaviest = s;
        }

        foreach (var ((path, property), b) in blends)
        {
            var target = path.Length == 0 ? Transform : Transform.Find(path);
            if (target is null) continue;
            switch (property)
            {
                case TransformProperty.Position:
                    target.LocalPosition = b.Sum / b.Weight;
                    break;
                case TransformProperty.Rotation:
                    target.LocalRotation = b.Rotation;
                    break;
                default:
                    target.LocalScale = b.Sum / b.Weight;
                    break;
            }
        }

        if (heaviest is not null && GetComponent<SpriteVisual>() is { } visual) visual.Sprite = heaviest.Clip.SpriteAt(heaviest.SampleTime);
    }
}
