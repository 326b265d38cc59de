/*
 * Pins down playback timing, the calls made to the output device, and WAV parsing. Playback tests
 * get a one-second clip from MakeSource and advance it by stepping a TestPlayer, while Device
 * records what it is told as text. The WAV tests feed FromWav with bytes built by Wav, whose
 * declared and actual data sizes may differ to imitate a file cut short.
 */
using Engine.Audio;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Audio;

public class SoundSourceTests
{
    private sealed class Device : ISoundOutput
    {
        /// <summary>
        /// The pause test compares this whole list, so order matters; the two-decimal formats below
        /// hide small float drift in the position.
        /// </summary>
        public readonly List<string> Calls = [];
        public void Start(SoundSource source, float fromSeconds) => Calls.Add($"start {fromSeconds:0.##}");
        public void Pause(SoundSource source) => Calls.Add("pause");
        public void Stop(SoundSource source) => Calls.Add("stop");
        public void SetVolume(SoundSource source, float volume) => Calls.Add($"volume {volume:0.##}");
    }

    private static SoundSource MakeSource(TestPlayer test, bool loop)
    {
        var source = new SceneObject("snd").AddComponent<SoundSource>();
        // 22050 samples at 22050 Hz last exactly one second, so a 0.1 s frame is a tenth of the
        // clip.
        source.Clip = new SoundClip("hit", samples: 22050, frequency: 22050);
        source.Loop = loop;
        test.Step();
        return source;
    }

    /// <summary>
    /// 11 frames of 0.1 s run 1.1 s against a 1 s clip: without looping the source stops and its
    /// time returns to 0, with looping it wraps to 0.1. 26 frames wrap twice and end at 0.6.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 0.5f, true)]
    [InlineData(false, 11, 0f, false)]
    [InlineData(true, 11, 0.1f, true)]
    [InlineData(true, 26, 0.6f, true)]
    public void Time_advances_with_real_frames_and_ends_or_wraps(bool loop, int frames, float expectedTime, bool playing)
    {
        using var test = new TestPlayer();
        var source = MakeSource(test, loop);
        test.Player.Time.Scale = 0.25f; // sound keeps real time
        source.Play();
        test.Step(frames, 0.1);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(expectedTime, source.Time, 3);
    }

    [Fact]
    public void Pause_keeps_the_position_and_the_device_hears_each_change()
    {
        using var test = new TestPlayer();
        var device = new Device();
        test.Player.Sound = device;
        var source = MakeSource(test, loop: false);
        // 3 is above the range and is clamped, so the device hears "volume 1".
        source.Volume = 3f;
        source.Play();
        test.Step(3, 0.1);
        source.Pause();
        test.Step(3, 0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        source.Resume();
        test.Step(1, 0.1);
        Assert.Equal(0.4f, source.Time, 3);
        // Destroying the object while it plays must also silence the device, which gives the final
        // "stop".
        source.SceneObject.DestroyImmediate();
        Assert.False(source.IsPlaying);
        // ISoundOutput has no resume call, so Resume arrives as a start from the paused position,
        // 0.3.
        Assert.Equal(["volume 1", "start 0", "pause", "start 0.3", "stop"], device.Calls);
    }

    [Fact]
    public void Playing_without_a_clip_is_logged_and_does_nothing()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var source = new SceneObject("snd").AddComponent<SoundSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(log.Has(LogKind.Warning, "no clip"));
    }

    /// <summary>
    /// Samples count per channel: data bytes divided by channels × bits / 8. In the stereo row
    /// 88200 / 4 = 22050 samples, and 22050 / 44100 Hz gives 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1, 16, 8000, 16000, 8000, 1f)]
    [InlineData(2, 16, 44100, 44100 * 2, 11025 * 2, 0.5f)]
    [InlineData(1, 8, 100, 50, 50, 0.5f)]
    public void Wav_headers_give_the_clip_figures(int channels, int bits, int rate, int dataBytes, int samples, float length)
    {
        var wav = Wav(channels, bits, rate, dataBytes, dataBytes);
        var clip = SoundClip.FromWav("w", wav, out var error);
        Assert.Null(error);
        Assert.Equal((samples, rate, channels), (clip!.Samples, clip.Frequency, clip.Channels));
        Assert.Equal(length, clip.Length, 4);
    }

    [Fact]
    public void Damaged_wav_files_are_refused_or_counted_as_far_as_they_go()
    {
        Assert.Null(SoundClip.FromWav("x", [1, 2, 3], out var e1));
        Assert.NotNull(e1);
        Assert.Null(SoundClip.FromWav("x", Wav(0, 16, 8000, 10, 10), out var e2));
        Assert.NotNull(e2);
        // The header promises 16000 bytes but 100 follow, so the count comes from what is there:
        // 100 / 2 = 50 samples.
        var truncated = SoundClip.FromWav("x", Wav(1, 16, 8000, 16000, 100), out _);
        Assert.Equal(50, truncated!.Samples);
    }

    private static byte[] Wav(int channels, int bits, int rate, int declaredData, int actualData)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out its own 8 leading bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36, plus the data.
        w.Write(36 + declaredData);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8.ToArray());
        w.Write(declaredData);
        w.Write(new byte[actualData]);
        return ms.ToArray();
    }
}
