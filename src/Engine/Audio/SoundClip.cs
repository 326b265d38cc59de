namespace Engine.Audio;

/// <summary>
/// Sound data and what is known about it. Length comes from the sample count and rate; the encoded bytes
/// (WAV or OGG) stay as loaded for the backend to decode.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, int samples, int frequency, int channels = 1, byte[]? data = null)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), "sample count cannot be negative");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channel count must be positive");
        Name = name ?? "";
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
        Data = data;
    }

    public string Name { get; set; }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The encoded file, or null for a clip known only by its figures.</summary>
    public byte[]? Data { get; }

    /// <summary>
    /// A clip from a PCM WAV file, its figures read from the header. Null (with a reason) for anything that is
    /// not a well-formed WAV; a truncated data chunk counts only the samples present.
    /// </summary>
    public static SoundClip? FromWav(string name, byte[] bytes, out string? error)
    {
        error = null;
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }

        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var size = BitConverter.ToUInt32(bytes, pos + 4);
            var body = pos + 8;
            if (Tag(bytes, pos, "fmt ") && size >= 16 && body + 16 <= bytes.Length)
            {
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
            }
            else if (Tag(bytes, pos, "data"))
            {
                if (channels <= 0 || rate <= 0 || bits <= 0 || bits % 8 != 0)
                {
                    error = "missing or bad format chunk";
                    return null;
                }

                var available = Math.Min((long)size, bytes.Length - body);
                var samples = available / (channels * (bits / 8));
                return new SoundClip(name, (int)Math.Min(samples, int.MaxValue), rate, channels, bytes);
            }

            var next = body + (long)size + (size & 1);
            if (next > bytes.Length) break;
            pos = (int)next;
        }

        error = "no data chunk";
        return null;
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
