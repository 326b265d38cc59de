using Engine.Runtime;

namespace Engine.Raylib;

/// <summary>The sound output. Machines without a sound card (CI, Xvfb) still run: audio just stays off.</summary>
public sealed class AudioDevice : IDisposable
{
    public bool IsOpen { get; private set; }

    public static AudioDevice Open()
    {
        var device = new AudioDevice();
        Raylib_cs.Raylib.InitAudioDevice();
        device.IsOpen = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!device.IsOpen)
            Log.Warning("no audio device; continuing without sound");
        return device;
    }

    public void Dispose()
    {
        if (IsOpen)
            Raylib_cs.Raylib.CloseAudioDevice();
        IsOpen = false;
    }
}
