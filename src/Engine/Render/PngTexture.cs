/*
 * Decodes a PNG in one forward pass over its chunks, then three whole-image stages. Decode checks
 * the signature, gathers header, palette, alpha and compressed bytes until the end chunk, then
 * calls Inflate, Unfilter and ToRgba in that order, each working on the previous one's output.
 * Register hooks Decode up as the decoder for texture assets. No state is kept between calls, and
 * broken or unsupported input ends in an InvalidDataException that names the texture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// Turns PNG bytes into a <see cref="Texture"/> with RGBA pixels, in plain managed code so bundles decode
/// the same with or without a window. It reads what image tools write for UI art: 8-bit grey, grey with
/// alpha, RGB, RGBA and palette images, not interlaced. Anything else is refused with a clear error.
/// </summary>
public static class PngTexture
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Largest side accepted, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    public static void Register(AssetDecoders decoders) =>
        decoders.Register(AssetKind.Texture, source => Decode(source.Data.Span, source.Name));

    /// <exception cref="InvalidDataException">The bytes are not a PNG this decoder reads.</exception>
    public static Texture Decode(ReadOnlySpan<byte> png, string name = "")
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException($"texture {name} is not a PNG image");

        // Colour type -1 means no header has been seen yet; it is tested once the loop ends.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var compressed = new MemoryStream();
        int at = Signature.Length;
        while (true)
        {
            // A chunk needs at least its length and type, eight bytes. Only the end chunk leaves
            // the loop normally, so a file without one fails here.
            if (at + 8 > png.Length)
                throw new InvalidDataException($"texture {name}: the PNG ends before its last chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            // Twelve is the length, type and CRC fields at four bytes each. The sum is done as a
            // long because a length near the int maximum would overflow and slip past the check.
            if (length < 0 || at + 12L + length > png.Length)
                throw new InvalidDataException($"texture {name}: a PNG chunk runs past the end");
            var data = png.Slice(at + 8, length);
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                    throw new InvalidDataException($"texture {name}: the PNG header is short");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    throw new InvalidDataException($"texture {name}: PNG size {width}x{height} is out of range");
                // After the depth and colour type come the compression, filter and interlace
                // methods. Zero channels marks a colour type that ToRgba has no case for.
                if (depth != 8 || data[10] != 0 || data[11] != 0 || data[12] != 0 || ChannelsOf(colorType) == 0)
                    throw new InvalidDataException($"texture {name}: only 8-bit, non-interlaced PNG images are read");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                paletteAlpha = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The data chunks are slices of a single zlib stream, so they are joined in file
                // order before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }
        if (colorType < 0)
            throw new InvalidDataException($"texture {name}: the PNG has no header");
        if (colorType == 3 && palette == null)
            throw new InvalidDataException($"texture {name}: the palette PNG has no palette");

        int channels = ChannelsOf(colorType);
        // Bytes per row without the filter byte: 10 RGB pixels give 30, so each inflated row takes
        // 31. With sides capped at MaxSide, these products and the RGBA size fit in an int.
        int stride = width * channels;
        var raw = Inflate(compressed, (long)(stride + 1) * height, name);
        var pixels = Unfilter(raw, stride, height, channels, name);
        return new Texture(width, height, ToRgba(pixels, width * height, colorType, palette, paletteAlpha), name);
    }

    private static int ChannelsOf(int colorType) => colorType switch
    {
        0 => 1,
        2 => 3,
        3 => 1,
        4 => 2,
        6 => 4,
        _ => 0,
    };

    private static byte[] Inflate(MemoryStream compressed, long expected, string name)
    {
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        var raw = new byte[expected];
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                // One read may return fewer bytes than asked, so it repeats until the buffer is
                // full; zero means the stream ended early.
                int n = inflater.Read(raw, read, raw.Length - read);
                if (n == 0)
                    throw new InvalidDataException($"texture {name}: the PNG pixel data is short");
                read += n;
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("texture", StringComparison.Ordinal))
        {
            // Only the inflater's own errors are wrapped; the message thrown above starts with
            // "texture" and passes the filter untouched.
            throw new InvalidDataException($"texture {name}: the PNG pixel data is damaged: {e.Message}", e);
        }
        return raw;
    }

    /// <summary>
    /// Undoes each row's filter, which stored bytes as differences from neighbours. Neighbours are
    /// read from the restored output, so rows must go top down and bytes left to right.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp, string name)
    {
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1;
            int row = y * stride;
            int prior = row - stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left bytes, one whole pixel apart sideways; those outside
                // the image count as 0.
                int a = x >= bpp ? pixels[row + x - bpp] : 0;
                int b = y > 0 ? pixels[prior + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[prior + x - bpp] : 0;
                int value = raw[src + x];
                // The byte cast wraps modulo 256 as the format requires: 200 + 100 gives 44.
                pixels[row + x] = filter switch
                {
                    0 => (byte)value,
                    1 => (byte)(value + a),
                    2 => (byte)(value + b),
                    3 => (byte)(value + ((a + b) >> 1)),
                    4 => (byte)(value + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"texture {name}: unknown PNG row filter {filter}"),
                };
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20 and 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] pixels, int count, int colorType, byte[]? palette, byte[]? paletteAlpha)
    {
        var rgba = new byte[count * 4];
        for (int i = 0; i < count; i++)
        {
            int o = i * 4;
            switch (colorType)
            {
                case 0:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i];
                    rgba[o + 3] = 255;
                    break;
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i * 2];
                    rgba[o + 3] = pixels[i * 2 + 1];
                    break;
                case 2:
                    rgba[o] = pixels[i * 3];
                    rgba[o + 1] = pixels[i * 3 + 1];
                    rgba[o + 2] = pixels[i * 3 + 2];
                    rgba[o + 3] = 255;
                    break;
                case 6:
                    Buffer.BlockCopy(pixels, i * 4, rgba, o, 4);
                    break;
                default:
                    int index = pixels[i];
                    // An index past the palette's end keeps the array's zeros, so the pixel is
                    // black.
                    if (index * 3 + 2 < palette!.Length)
                    {
                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                    }
                    // The alpha table may be shorter than the palette; entries beyond it are
                    // opaque.
                    rgba[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    break;
            }
        }
        return rgba;
    }
}
