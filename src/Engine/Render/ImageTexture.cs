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
}
