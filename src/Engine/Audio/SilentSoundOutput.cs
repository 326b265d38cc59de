namespace Engine.Audio;

/// <summary>Plays nothing: the output of headless runs and of a window without a sound device.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public static SilentSoundOutput Instance { get; } = new();

    public void Start(SoundSource source, float fromSeconds) { }
    public void Pause(SoundSource source) { }
    public void Stop(SoundSource source) { }
    public void SetVolume(SoundSource source, float volume) { }
}
