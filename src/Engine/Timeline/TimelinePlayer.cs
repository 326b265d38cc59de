using Engine.Runtime;
using Engine.Scene;

namespace Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineData"/> on its object, stepped in the per-frame phase. Play builds the graph (one
/// behaviour per clip, graph start on each) the first time; each step advances the time, wraps it, and then
/// pauses the clips that stopped being active, plays the ones that became active, and calls prepare and
/// process on the active ones, in track and clip order. Every hook call is guarded: a throwing behaviour is
/// logged and the rest still run.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    private readonly List<ClipInstance> graph = [];
    private readonly Dictionary<TimelineTrack, SceneObject?> bindings = [];
    private readonly Dictionary<string, Scene.Transform?> references = new(StringComparer.Ordinal);
    private bool built;
    private double time;

    public TimelineData? Timeline { get; set; }

    public TimelineWrap Wrap { get; set; } = TimelineWrap.Hold;

    public bool PlayOnStart { get; set; }

    /// <summary>Step in real rather than scaled time.</summary>
    public bool UseRealTime { get; set; }

    public TimelineState State { get; private set; } = TimelineState.Stopped;

    public bool IsPlaying => State == TimelineState.Playing;

    public double Duration => Timeline?.Duration ?? 0;

    /// <summary>Seconds into the timeline; setting it seeks (clamped), and the next step plays and pauses clips to match.</summary>
    public double Time
    {
        get => time;
        set => time = double.IsFinite(value) ? Math.Clamp(value, 0, Duration) : 0;
    }

    public event Action<TimelinePlayer>? Played;
    public event Action<TimelinePlayer>? Paused;
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>The behaviours of the current graph, in track and clip order (empty before the first play).</summary>
    public IEnumerable<ClipBehaviour> Behaviours => graph.Select(c => c.Behaviour).OfType<ClipBehaviour>();

    public void SetBinding(TimelineTrack track, SceneObject? target) => bindings[track] = target;

    /// <summary>The object a track drives: the one set on this player, else the active object at the track's path, looked up under this object first and then from the scene roots.</summary>
    public SceneObject? GetBinding(TimelineTrack track)
    {
        if (bindings.TryGetValue(track, out var bound) && EngineObject.IsAlive(bound)) return bound;
        if (track.BindingPath.Length == 0) return null;
        var local = Transform.Find(track.BindingPath);
        if (local is not null && local.SceneObject.ActiveInHierarchy) return local.SceneObject;
        return Player.Scenes.Find(track.BindingPath);
    }

    public void SetReference(string key, Scene.Transform? node) => references[key] = node;

    /// <summary>The node a clip's reference names in this player's table, else its fallback; null when neither is alive.</summary>
    public Scene.Transform? Resolve(NodeReference? reference)
    {
        if (reference is null) return null;
        if (references.TryGetValue(reference.Key, out var node) && EngineObject.IsAlive(node)) return node;
        return EngineObject.IsAlive(reference.Fallback) ? reference.Fallback : null;
    }

    public void Play()
    {
        if (Timeline is null)
        {
            Log.Warning($"Timeline player '{Name}' has no timeline to play.");
            return;
        }

        if (State == TimelineState.Playing) return;
        if (!built) Build();
        State = TimelineState.Playing;
        Played?.Invoke(this);
        Evaluate(0f, wrapped: false);
    }

    /// <summary>Holds the time; the active clips are paused and played again on the next <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (State != TimelineState.Playing) return;
        State = TimelineState.Paused;
        foreach (var c in graph) Deactivate(c, 0f);
        Paused?.Invoke(this);
    }

    /// <summary>Pauses the active clips, stops the graph and rewinds to 0.</summary>
    public void Stop()
    {
        if (!built && State == TimelineState.Stopped) return;
        foreach (var c in graph) Deactivate(c, 0f);
        foreach (var c in graph) Call(c, b => b.OnGraphStop());
        graph.Clear();
        built = false;
        time = 0;
        State = TimelineState.Stopped;
        Stopped?.Invoke(this);
    }

    /// <summary>Advances a playing timeline by <paramref name="dt"/> seconds; the per-frame call does this with the frame time.</summary>
    public void Advance(float dt)
    {
        if (State != TimelineState.Playing || !float.IsFinite(dt) || dt < 0f) return;
        var duration = Duration;
        time += dt;
        var wrapped = false;
        if (time >= duration)
        {
            switch (Wrap)
            {
                case TimelineWrap.Loop when duration > 0:
                    time %= duration;
                    wrapped = true;
                    break;
                case TimelineWrap.None:
                    time = duration;
                    Evaluate(dt, wrapped: false);
                    Stop();
                    return;
                default:
                    time = duration;
                    break;
            }
        }

        Evaluate(dt, wrapped);
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnUpdate() => Advance(UseRealTime ? Player.Time.RealDelta : Player.Time.Delta);

    protected override void OnDestroyed() => Stop();

    private void Build()
    {
        graph.Clear();
        foreach (var track in Timeline!.Tracks)
        {
            if (track.Muted) continue;
            foreach (var clip in track.Clips)
            {
                ClipBehaviour? behaviour = null;
                try
                {
                    behaviour = clip.Asset.CreateBehaviour(this);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }

                if (behaviour is not null)
                {
                    behaviour.Host = this;
                    behaviour.Track = track;
                    behaviour.Clip = clip;
                }

                graph.Add(new ClipInstance(track, clip, behaviour));
            }
        }

        built = true;
        foreach (var c in graph) Call(c, b => b.OnGraphStart());
    }

    private void Evaluate(float dt, bool wrapped)
    {
        var duration = Duration;
        if (wrapped)
        {
            foreach (var c in graph) Deactivate(c, dt);
        }

        foreach (var c in graph)
        {
            if (!IsActiveAt(c.Clip, duration)) Deactivate(c, dt);
        }

        foreach (var c in graph)
        {
            if (c.Active || !IsActiveAt(c.Clip, duration)) continue;
            c.Active = true;
            Call(c, b => b.OnPlay(FrameOf(c, dt)));
        }

        foreach (var c in graph)
        {
            if (c.Active) Call(c, b => b.PrepareFrame(FrameOf(c, dt)));
        }

        foreach (var c in graph)
        {
            if (!c.Active) continue;
            var binding = GetBinding(c.Track);
            Call(c, b => b.ProcessFrame(FrameOf(c, dt), binding));
        }
    }

    /// <summary>Active inside [start, end); a clip that ends exactly at the timeline's end stays active on the last moment.</summary>
    private bool IsActiveAt(TrackClip clip, double duration) =>
        (time >= clip.Start && time < clip.End) || (time >= duration && clip.End >= duration && clip.Start <= time && clip.Duration > 0);

    private void Deactivate(ClipInstance c, float dt)
    {
        if (!c.Active) return;
        c.Active = false;
        Call(c, b => b.OnPause(FrameOf(c, dt)));
    }

    private ClipFrame FrameOf(ClipInstance c, float dt) => new(Math.Clamp(time - c.Clip.Start, 0, c.Clip.Duration), c.Clip.Duration, dt);

    private static void Call(ClipInstance c, Action<ClipBehaviour> hook)
    {
        if (c.Behaviour is null) return;
        try
        {
            hook(c.Behaviour);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private sealed class ClipInstance(TimelineTrack track, TrackClip clip, ClipBehaviour? behaviour)
    {
        public TimelineTrack Track { get; } = track;
        public TrackClip Clip { get; } = clip;
        public ClipBehaviour? Behaviour { get; } = behaviour;
        public bool Active { get; set; }
    }
}
