using Engine.Runtime;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time on its object. The play position is kept here and advanced each frame in real time
/// (sound does not slow with the time scale), so it reads the same with or without a device; the player's
/// <see cref="ISoundOutput"/> only mirrors the start, pause, stop and volume. Disabling or destroying stops it.
/// </summary>
public sealed class SoundSource : Behaviour
{
    private float volume = 1f;
    private float time;

    public SoundClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Starts playing when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsPlaying) Player.Sound.SetVolume(this, volume);
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Play position in seconds; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => time;
        set
        {
            time = Clip is null || float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, Clip.Length);
            if (IsPlaying) Player.Sound.Start(this, time);
        }
    }

    /// <summary>Plays the clip from the start. Without a clip, or on a disabled source, it logs and does nothing.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"Sound source '{Name}' has no clip to play.");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Sound source '{Name}' is disabled and cannot play.");
            return;
        }

        time = 0f;
        IsPlaying = true;
        IsPaused = false;
        Player.Sound.SetVolume(this, volume);
        Player.Sound.Start(this, 0f);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Player.Sound.Pause(this);
    }

    /// <summary>Continues a paused clip where it was.</summary>
    public void Resume()
    {
        if (!IsPaused || Clip is null || !IsActiveAndEnabled) return;
        IsPaused = false;
        IsPlaying = true;
        Player.Sound.Start(this, time);
    }

    public void Stop()
    {
        var wasOn = IsPlaying || IsPaused;
        IsPlaying = false;
        IsPaused = false;
        time = 0f;
        if (wasOn) Player.Sound.Stop(this);
    }

    protected override void OnStart()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying || Clip is null) return;
        var length = Clip.Length;
        time += Player.Time.RealDelta;
        if (time < length) return;
        if (Loop && length > 0f)
        {
            time %= length;
            return;
        }

        Stop();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();
}
