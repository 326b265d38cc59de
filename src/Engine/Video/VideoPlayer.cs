using Engine.Runtime;
using Engine.Scene;

namespace Engine.Video;

/// <summary>
/// Plays a video of known length on its object. The desktop player shows no frames: the position advances in
/// real time, <see cref="PlaybackStarted"/> fires on play and <see cref="LoopPointReached"/> each time the end is
/// reached, so whatever waits for a video to finish goes on. Disabling or destroying stops it.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private float length;

    public string Url { get; set; } = "";

    /// <summary>Seconds; a video of no length ends on the first frame after it starts.</summary>
    public float Length
    {
        get => length;
        set => length = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Play position in seconds.</summary>
    public float Time { get; private set; }

    public event VideoPlayerEventHandler? PlaybackStarted;

    public event VideoPlayerEventHandler? LoopPointReached;

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Video player '{Name}' is disabled and cannot play.");
            return;
        }

        Time = 0f;
        IsPlaying = true;
        PlaybackStarted?.Invoke(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying) return;
        Time += Player.Time.RealDelta;
        if (Time < length) return;
        if (Loop && length > 0f) Time %= length;
        else Stop();
        LoopPointReached?.Invoke(this);
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();
}
