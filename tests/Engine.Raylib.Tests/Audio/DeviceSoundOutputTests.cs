/*
 * Runs sound sources against a real audio device in three states: opened up front, opened on
 * demand by the first sound, and with an output that was already disposed. Each test hooks an
 * output into the player, gives a source a generated WAV clip, steps once and then drives the
 * source. Expectations are taken from what the device reports, so the tests pass on machines with
 * and without sound.
 */
using Engine.Audio;
using Engine.Scene;

namespace Engine.Raylib.Tests.Audio;

/// <summary>Sound sources on the real audio device, or on none: a machine without sound must play nothing and never fail.</summary>
public sealed class DeviceSoundOutputTests : IDisposable
{
    private readonly TempPlayer temp = new();

    [Fact]
    public void Sources_start_pause_and_stop_their_streams_and_undecodable_clips_stay_silent()
    {
        // Locals are disposed in reverse order, so the output goes first and its streams end while
        // the device is still there.
        using var device = AudioDevice.Open();
        using var output = new DeviceSoundOutput();
        temp.Player.Sound = output;
        var source = new SceneObject("speaker").AddComponent<SoundSource>();
        source.Clip = SoundClip.FromWav("tone", Wav(seconds: 1), out _)!;
        // Looping keeps the one-second tone from ending by itself, so the counts below depend only
        // on the calls made here.
        source.Loop = true;
        var broken = new SceneObject("broken").AddComponent<SoundSource>();
        // The data is seven bytes that begin like a WAV but stop before a full header, so decoding
        // must fail.
        broken.Clip = new SoundClip("broken", 100, 8000, data: [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3]);
        temp.Player.Step(0.016);

        source.Play();
        broken.Play();
        output.Update();
        // Kept in a local because the count changes with the pause and stop that follow.
        var playing = output.Playing;
        source.Pause();
        var paused = output.Playing;
        source.Resume();
        source.Stop();

        Assert.Equal(device.IsOpen, output.IsLive);
        // With a device the count goes 1, 0, 0; without one it stays 0. The broken clip is started
        // too, yet never counted.
        Assert.Equal((device.IsOpen ? 1 : 0, 0, 0), (playing, paused, output.Playing));
        Assert.True(broken.IsPlaying); // the engine's clock runs on; only the device stays quiet
    }

    [Fact]
    public void A_device_left_closed_opens_when_the_first_sound_plays()
    {
        using var device = AudioDevice.OnDemand();
        using var output = new DeviceSoundOutput { Device = device };
        temp.Player.Sound = output;
        var source = new SceneObject("speaker").AddComponent<SoundSource>();
        source.Clip = SoundClip.FromWav("tone", Wav(seconds: 0.1), out _)!;
        temp.Player.Step(0.016);
        Assert.False(device.IsOpen);

        source.Play();

        // Raylib's own answer is the expected value: true where a device could open, false on a
        // machine without sound.
        Assert.Equal((bool)Raylib_cs.Raylib.IsAudioDeviceReady(), device.IsOpen);
        Assert.Equal(device.IsOpen, output.IsLive);
        source.Stop();
    }

    [Fact]
    public void A_disposed_output_ignores_every_call()
    {
        var output = new DeviceSoundOutput();
        output.Dispose();
        temp.Player.Sound = output;
        var source = new SceneObject("speaker").AddComponent<SoundSource>();
        source.Clip = SoundClip.FromWav("tone", Wav(seconds: 0.1), out _)!;
        temp.Player.Step(0.016);

        source.Play();
        source.Volume = 0.5f;
        output.Update();
        source.Stop();

        Assert.False(output.IsLive);
        Assert.Equal(0, output.Playing);
    }

    /// <summary>A 16-bit mono PCM WAV of a quiet square wave.</summary>
    private static byte[] Wav(double seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // RIFF size counts what follows this field: a 44-byte header less 8, plus two bytes per
        // sample.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // The sign flips every 20 samples, so a cycle is 40 samples, or 200 Hz at a rate of 8000.
        for (var i = 0; i < samples; i++) w.Write((short)(i / 20 % 2 == 0 ? 800 : -800));
        w.Flush();
        return stream.ToArray();
    }

    public void Dispose() => temp.Dispose();
}
