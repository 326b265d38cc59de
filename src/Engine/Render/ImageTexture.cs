using Engine.Assets;
using StbImageSharp;

namespace Engine.Render;

/// <summary>
/// Turns PNG, JPEG, TGA or BMP bytes into a <see cref="Texture"/> with RGBA pixels, in managed code so
/// bundles decode the same with or without a window. Sixteen-bit images come out at eight bits a channel.
/// </summary>
public static class ImageTexture
{
    /// <summary>Largest side accepted, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    public static void Register(AssetDecoders decoders) =>
        decoders.Register(AssetKind.Texture, source => Decode(source.Data, source.Name));

    /// <exception cref="InvalidDataException">The bytes are no image of a kind read here, or it is damaged or too large.</exception>
    public static Texture Decode(ReadOnlyMemory<byte> image, string name = "")
    {
        if (IsOtherKind(image.Span))
            throw new InvalidDataException($"texture {name} is not a PNG, JPEG, TGA or BMP image");
        using var stream = new EndWatchingStream(image);
        var info = ImageInfo.FromStream(stream)
            ?? throw new InvalidDataException($"texture {name} is not a PNG, JPEG, TGA or BMP image");
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
            throw new InvalidDataException($"texture {name}: image size {info.Width}x{info.Height} is out of range");

        stream.Restart();
        ImageResult result;
        try
        {
            result = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or EndOfStreamException)
        {
            throw new InvalidDataException($"texture {name}: the image is damaged: {e.Message}", e);
        }

        if (stream.RanOut)
            throw new InvalidDataException($"texture {name}: the image is cut short");
        if (result.Width != info.Width || result.Height != info.Height || result.Data.Length != result.Width * result.Height * 4)
            throw new InvalidDataException($"texture {name}: the image is damaged");
        return new Texture(result.Width, result.Height, result.Data, name);
    }

    // The decoder also reads GIF, PSD, HDR, PIC and PNM; those are no texture formats of ours.
    private static bool IsOtherKind(ReadOnlySpan<byte> data) =>
        data.StartsWith("GIF8"u8) || data.StartsWith("8BPS"u8) || data.StartsWith("#?RADIANCE"u8) || data.StartsWith("#?RGBE"u8)
        || data.StartsWith((ReadOnlySpan<byte>)[0x53, 0x80, 0xF6, 0x34])
        || (data.Length > 2 && data[0] == 'P' && data[1] is (byte)'5' or (byte)'6' && data[2] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t');
}
