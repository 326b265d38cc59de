using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Runtime;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Plays sound sources on the audio device: one raylib stream per source, decoded from the clip's WAV (or OGG)
/// bytes, which stay in native memory while the stream reads them. Streams need feeding every frame
/// (<see cref="Update"/>). Without a ready device, or after disposal, every call does nothing, so a machine
/// without sound runs the same game silently.
/// </summary>
public sealed class DeviceSoundOutput : ISoundOutput, IDisposable
{
    private readonly Dictionary<SoundSource, Stream> streams = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SoundClip> refused = new(ReferenceEqualityComparer.Instance);
    private bool disposed;

    /// <summary>The device to open when a sound first plays, when it is not open yet.</summary>
    public AudioDevice? Device { get; set; }

    /// <summary>True while sound can actually play.</summary>
    public bool IsLive => !disposed && Raylib_cs.Raylib.IsAudioDeviceReady();

    /// <summary>Sources with a stream playing now.</summary>
    public int Playing => streams.Values.Count(s => s.Playing);

    public void Start(SoundSource source, float fromSeconds)
    {
        if (!disposed) Device?.EnsureOpen();
        if (!IsLive || StreamFor(source) is not { } stream) return;
        stream.Music.Looping = source.Loop;
        Raylib_cs.Raylib.PlayMusicStream(stream.Music);
        if (fromSeconds > 0 && float.IsFinite(fromSeconds)) Raylib_cs.Raylib.SeekMusicStream(stream.Music, fromSeconds);
        Raylib_cs.Raylib.SetMusicVolume(stream.Music, source.Volume);
        stream.Playing = true;
    }

    public void Pause(SoundSource source)
    {
        if (!IsLive || !streams.TryGetValue(source, out var stream)) return;
        Raylib_cs.Raylib.PauseMusicStream(stream.Music);
        stream.Playing = false;
    }

    public void Stop(SoundSource source)
    {
        if (!IsLive || !streams.TryGetValue(source, out var stream)) return;
        Raylib_cs.Raylib.StopMusicStream(stream.Music);
        stream.Playing = false;
    }

    public void SetVolume(SoundSource source, float volume)
    {
        if (!IsLive || !streams.TryGetValue(source, out var stream)) return;
        Raylib_cs.Raylib.SetMusicVolume(stream.Music, Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f));
    }

    /// <summary>Feeds the playing streams and drops those whose source is gone; call once a frame.</summary>
    public void Update()
    {
        if (!IsLive) return;
        List<SoundSource>? gone = null;
        foreach (var (source, stream) in streams)
        {
            if (source.IsDestroyed || stream.Clip != source.Clip)
            {
                (gone ??= []).Add(source);
                continue;
            }

            if (!stream.Playing) continue;
            stream.Music.Looping = source.Loop;
            Raylib_cs.Raylib.UpdateMusicStream(stream.Music);
        }

        foreach (var source in gone ?? []) Drop(source);
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var source in streams.Keys.ToList()) Drop(source);
        disposed = true;
    }

    private Stream? StreamFor(SoundSource source)
    {
        var clip = source.Clip;
        if (streams.TryGetValue(source, out var stream))
        {
            if (stream.Clip == clip) return stream;
            Drop(source);
        }

        if (clip?.Data is not { Length: > 0 } data || refused.Contains(clip)) return null;
        var kind = data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S' ? ".ogg" : ".wav";
        var copy = Marshal.AllocHGlobal(data.Length);
        Marshal.Copy(data, 0, copy, data.Length);
        var music = LoadFromMemory(kind, copy, data.Length);
        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            Marshal.FreeHGlobal(copy);
            refused.Add(clip);
            Log.Warning($"Sound clip '{clip.Name}' could not be decoded; it stays silent.");
            return null;
        }

        return streams[source] = new Stream(clip, music, copy);
    }

    private static unsafe Music LoadFromMemory(string kind, IntPtr data, int length)
    {
        var name = System.Text.Encoding.ASCII.GetBytes(kind + "\0");
        fixed (byte* type = name) return Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, length);
    }

    private void Drop(SoundSource source)
    {
        if (!streams.Remove(source, out var stream)) return;
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Raylib_cs.Raylib.StopMusicStream(stream.Music);
            Raylib_cs.Raylib.UnloadMusicStream(stream.Music);
        }

        Marshal.FreeHGlobal(stream.Data);
    }

    private sealed class Stream(SoundClip clip, Music music, IntPtr data)
    {
        public SoundClip Clip { get; } = clip;
        public Music Music = music;
        public IntPtr Data { get; } = data;
        public bool Playing { get; set; }
    }
}
