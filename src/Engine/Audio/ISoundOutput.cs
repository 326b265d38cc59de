namespace Engine.Audio;

/// <summary>
/// The sound device seen from the engine. Sources report what they want (start at a time, pause, stop, volume);
/// the engine keeps the clock itself, so headless runs behave the same with the silent output.
/// </summary>
public interface ISoundOutput
{
    void Start(SoundSource source, float fromSeconds);
    void Pause(SoundSource source);
    void Stop(SoundSource source);
    void SetVolume(SoundSource source, float volume);
}
