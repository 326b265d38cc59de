using Engine.Runtime;

namespace Engine.Raylib;

/// <summary>
/// The sound output. With a sound card it opens at once; without one (CI, Xvfb, a null device) it opens only
/// when a sound first plays, since an open null device keeps a thread busy for nothing. Machines without any
/// device still run: audio just stays off.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    private const string CardsFile = "/proc/asound/cards";
    private bool tried;

    public bool IsOpen { get; private set; }

    public static AudioDevice Open()
    {
        var device = OnDemand();
        if (HasSoundCard(CardsFile)) device.EnsureOpen();
        return device;
    }

    /// <summary>A device left closed until <see cref="EnsureOpen"/>.</summary>
    public static AudioDevice OnDemand() => new();

    /// <summary>Opens the device on the first call; true while it is open.</summary>
    public bool EnsureOpen()
    {
        if (tried) return IsOpen;
        tried = true;
        Raylib_cs.Raylib.InitAudioDevice();
        IsOpen = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!IsOpen)
            Log.Warning("no audio device; continuing without sound");
        return IsOpen;
    }

    /// <summary>The kernel's card list names at least one card (its lines start with the card number).</summary>
    public static bool HasSoundCard(string cardsFile)
    {
        try
        {
            return File.Exists(cardsFile) && File.ReadLines(cardsFile).Any(line => line.TrimStart() is { Length: > 0 } t && char.IsAsciiDigit(t[0]));
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (IsOpen)
            Raylib_cs.Raylib.CloseAudioDevice();
        IsOpen = false;
    }
}
