/*
 * Checks ImageTexture.Decode against images built in memory, by comparing the decoded RGBA with
 * the bytes they were made from. Encode, EncodeRaw and EncodeInterlaced assemble PNGs by hand,
 * which gives control over row filters, bit depth and pass order, while Write produces files with
 * an ordinary image library. The failure tests damage such images and expect an
 * InvalidDataException with a readable message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Assets;
using Engine.Render;
using StbImageWriteSharp;

namespace Engine.Tests.Render;

public sealed class ImageTextureTests
{
    // 3 x 5 pixels, one row per filter type, so every unfiltering rule is checked against the source.
    private static readonly byte[] Pixels = Enumerable.Range(0, 3 * 5 * 4).Select(i => (byte)(i * 37 + 11)).ToArray();

    /// <summary>
    /// The PNG colour types are 6 for RGBA, 2 for RGB, 0 for grey, 4 for grey with alpha and 3 for
    /// a palette.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(3)]
    public void Every_row_filter_and_colour_type_decodes_to_the_same_rgba(int colorType)
    {
        // The file is encoded from the reduced pixels, because a grey or opaque format cannot hold
        // what Pixels contains.
        var expected = Expected(colorType);
        var texture = ImageTexture.Decode(Encode(3, 5, colorType, expected), "t");

        Assert.Equal((3, 5, "t"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(expected, texture.Rgba);
    }

    [Fact]
    public void A_bundle_texture_entry_decodes_with_the_default_decoders()
    {
        using var system = new BundleSystem(backgroundWorker: false);
        var png = Encode(3, 5, 6, Pixels);
        var bundle = system.LoadFromMemory(new BundleWriter().Add("bar", AssetKind.Texture, png).ToArray());

        var texture = Assert.IsType<Texture>(bundle.LoadAsset("bar", AssetKind.Texture));
        Assert.Equal(Pixels, texture.Rgba);
    }

    [Theory]
    [InlineData("not a png")]
    [InlineData("truncated")]
    [InlineData("unknown depth")]
    [InlineData("huge")]
    [InlineData("bad filter")]
    [InlineData("short data")]
    public void Damaged_or_unsupported_images_are_refused_with_a_clear_error(string damage)
    {
        var png = Encode(3, 5, 6, Pixels);
        switch (damage)
        {
            // Index 1 is the letter P of the PNG signature.
            case "not a png": png[1] = (byte)'X'; break;
            // The signature and header chunk take 8 + 25 = 33 bytes, so 40 cuts into the start of
            // the next chunk.
            case "truncated": png = png[..40]; break;
            // Skips the signature, the chunk's length and type, then width and height, to reach
            // the bit depth. PNG has no depth of 7.
            case "unknown depth": png[8 + 8 + 8] = 7; break;
            // Offset 16 is the width, the first field of the header data.
            case "huge": BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000); break;
            // PNG defines row filters 0 to 4 only.
            case "bad filter": png = Encode(3, 5, 6, Pixels, filterOverride: 9); break;
            // The header still promises five rows while the pixel data holds two.
            case "short data": png = Encode(3, 5, 6, Pixels, rows: 2); break;
        }

        var e = Assert.Throws<InvalidDataException>(() => ImageTexture.Decode(png, "t"));
        Assert.StartsWith("texture t", e.Message);
    }

    [Fact]
    public void An_interlaced_png_decodes_to_the_same_rgba()
    {
        // Five by six pixels are enough for each of the seven passes to hold at least one; the
        // second pass starts at x = 4.
        var texture = ImageTexture.Decode(EncodeInterlaced(5, 6, Gradient(5, 6)), "t");

        Assert.Equal((5, 6), (texture.Width, texture.Height));
        Assert.Equal(Gradient(5, 6), texture.Rgba);
    }

    [Fact]
    public void A_16_bit_png_keeps_the_high_byte_of_each_channel()
    {
        var expected = Gradient(4, 3);
        var wide = new byte[expected.Length * 2];
        for (int i = 0; i < expected.Length; i++)
        {
            // PNG stores 16-bit samples with the high byte first.
            wide[i * 2] = expected[i];
            // The low byte always differs from the high one, for example 10 is followed by 245, so
            // a decoder that keeps the wrong half fails.
            wide[i * 2 + 1] = (byte)(255 - expected[i]);
        }

        var texture = ImageTexture.Decode(EncodeRaw(4, 3, colorType: 6, depth: 16, wide), "t");

        Assert.Equal(expected, texture.Rgba);
    }

    [Theory]
    [InlineData("tga")]
    [InlineData("bmp")]
    [InlineData("png")]
    public void Lossless_formats_of_ordinary_tools_decode_to_the_same_rgba(string format)
    {
        var rgba = Gradient(7, 4);
        var texture = ImageTexture.Decode(Write(format, 7, 4, rgba), "t");

        Assert.Equal((7, 4), (texture.Width, texture.Height));
        Assert.Equal(rgba, texture.Rgba);
    }

    [Fact]
    public void A_jpeg_decodes_close_to_its_source_and_opaque()
    {
        // Red rises by 8 per column and green by 8 per row, with blue constant; pixel 17 is (8, 8,
        // 128, 255). Such smooth slopes lose little in JPEG compression.
        var rgba = Enumerable.Range(0, 16 * 16).SelectMany(i => new byte[] { (byte)(i % 16 * 8), (byte)(i / 16 * 8), 128, 255 }).ToArray();

        var texture = ImageTexture.Decode(Write("jpg", 16, 16, rgba), "t");

        Assert.Equal((16, 16), (texture.Width, texture.Height));
        var decoded = texture.Rgba!;
        // JPEG is lossy, so each channel may be off by 12. Alpha is compared as well, which checks
        // that the result is opaque.
        Assert.All(Enumerable.Range(0, rgba.Length), i => Assert.InRange(decoded[i] - rgba[i], -12, 12));
    }

    [Theory]
    [InlineData("tga")]
    [InlineData("bmp")]
    [InlineData("png")]
    [InlineData("jpg")]
    public void A_cut_short_image_of_any_format_is_a_clear_error(string format)
    {
        var whole = Write(format, 32, 32, Gradient(32, 32));

        // The cuts fall near the start, in the middle and 4 bytes before the end. For a PNG the
        // last one removes only the closing chunk's checksum, and even that must be refused.
        foreach (int cut in new[] { 30, whole.Length / 2, whole.Length - 4 })
        {
            var e = Assert.Throws<InvalidDataException>(() => ImageTexture.Decode(whole[..cut], "t"));
            Assert.StartsWith("texture t", e.Message);
        }
    }

    [Theory]
    [InlineData("GIF89a\u0001\u0000\u0001\u0000\u0080\u0000\u0000")]
    [InlineData("P6\n1 1\n255\nabc")]
    public void Other_image_kinds_the_decoder_knows_are_refused(string header)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageTexture.Decode(System.Text.Encoding.Latin1.GetBytes(header), "t"));
        Assert.Contains("not a PNG, JPEG, TGA or BMP", e.Message);
    }

    [Fact]
    public void An_oversized_jpeg_header_is_refused_before_decoding()
    {
        var jpeg = Write("jpg", 16, 16, Gradient(16, 16));
        // FF C0 marks the baseline frame header. After the marker come two length bytes and one
        // precision byte, so the height is at offset 5.
        int sof = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), 60000);

        var e = Assert.Throws<InvalidDataException>(() => ImageTexture.Decode(jpeg, "t"));
        Assert.Contains("out of range", e.Message);
    }

    /// <summary>
    /// The i / 7 term keeps the bytes from simply repeating every 256. Alpha varies too, so a
    /// decoder that drops it is noticed. Byte 14 is 406 + 2 = 408, stored as 152.
    /// </summary>
    private static byte[] Gradient(int width, int height) =>
        Enumerable.Range(0, width * height * 4).Select(i => (byte)(i * 29 + i / 7)).ToArray();

    private static byte[] Write(string format, int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        switch (format)
        {
            case "tga": writer.WriteTga(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output); break;
            case "bmp": writer.WriteBmp(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output); break;
            case "png": writer.WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output); break;
            // Any other format name falls through to JPEG, written at quality 100.
            default: writer.WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output, 100); break;
        }
        return output.ToArray();
    }

    /// <summary>An RGBA PNG in the seven-pass interlaced layout, every row unfiltered.</summary>
    private static byte[] EncodeInterlaced(int width, int height, byte[] rgba)
    {
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        using var raw = new MemoryStream();
        foreach (var (px, py, dx, dy) in passes)
        {
            // A pass that starts outside the image has no rows at all, so not even a filter byte
            // may be written for it.
            if (px >= width || py >= height)
                continue;
            for (int y = py; y < height; y += dy)
            {
                // Each row of each pass starts with its own filter byte; 0 means the samples
                // follow unchanged.
                raw.WriteByte(0);
                for (int x = px; x < width; x += dx)
                    raw.Write(rgba, (y * width + x) * 4, 4);
            }
        }
        return Container(width, height, 6, 8, interlaced: true, raw.ToArray());
    }

    /// <summary>A PNG of samples already in the file's layout, every row unfiltered.</summary>
    private static byte[] EncodeRaw(int width, int height, int colorType, int depth, byte[] samples)
    {
        // Bytes per row follow from the data: 4 by 3 pixels at 16 bits are 96 bytes, so 32 per
        // row. The length must divide evenly by the height.
        int stride = samples.Length / height;
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(samples, y * stride, stride);
        }
        return Container(width, height, colorType, depth, interlaced: false, raw.ToArray());
    }

    private static byte[] Container(int width, int height, int colorType, int depth, bool interlaced, byte[] raw)
    {
        using var zipped = new MemoryStream();
        // Disposing the compressor writes out its last block, so that must happen before zipped is
        // read; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw);

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG defines
        // for them.
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Reduces Pixels to what each colour type can carry: RGB loses its alpha and becomes opaque,
    /// grey repeats one channel, and RGBA and palette keep everything.
    /// </summary>
    private static byte[] Expected(int colorType) => colorType switch
    {
        0 => Grey(Pixels, opaque: true),
        2 => Pixels.Select((b, i) => i % 4 == 3 ? (byte)255 : b).ToArray(),
        4 => Grey(Pixels, opaque: false),
        _ => Pixels,
    };

    private static byte[] Grey(byte[] rgba, bool opaque)
    {
        // Works on a copy, because the argument is the shared Pixels array.
        var result = (byte[])rgba.Clone();
        for (int i = 0; i < result.Length; i += 4)
        {
            // Grey is the red value, not a weighted brightness, which matches Encode storing only
            // px[0] for the grey types.
            result[i + 1] = result[i + 2] = result[i];
            if (opaque)
                result[i + 3] = 255;
        }
        return result;
    }

    /// <summary>A PNG of <paramref name="rgba"/> in the given colour type, row y filtered with filter y % 5.</summary>
    private static byte[] Encode(int width, int height, int colorType, byte[] rgba, int? filterOverride = null, int? rows = null)
    {
        // Also the bytes per pixel, as samples are 8 bits wide here. A palette pixel is a single
        // index.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var palette = new List<byte>();
        var alpha = new List<byte>();
        var plain = new byte[width * height * channels];
        for (int i = 0; i < width * height; i++)
        {
            var px = rgba.AsSpan(i * 4, 4);
            switch (colorType)
            {
                case 0: plain[i] = px[0]; break;
                case 2: px[..3].CopyTo(plain.AsSpan(i * 3)); break;
                case 4: plain[i * 2] = px[0]; plain[i * 2 + 1] = px[3]; break;
                case 6: px.CopyTo(plain.AsSpan(i * 4)); break;
                case 3:
                    // Each pixel gets an entry of its own, numbered before its colour is added: 15
                    // pixels use indexes 0 to 14. The index is one byte, so an image may have at
                    // most 256 pixels.
                    plain[i] = (byte)(palette.Count / 3);
                    palette.AddRange(px[..3].ToArray());
                    alpha.Add(px[3]);
                    break;
            }
        }

        int stride = width * channels;
        using var raw = new MemoryStream();
        for (int y = 0; y < (rows ?? height); y++)
        {
            // With five rows, y % 5 uses each filter exactly once.
            int filter = filterOverride ?? y % 5;
            raw.WriteByte((byte)filter);
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are a to the left, b above and c above left. Left means a whole
                // pixel back, not one byte, and neighbours outside the image count as 0.
                int a = x >= channels ? plain[y * stride + x - channels] : 0;
                int b = y > 0 ? plain[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? plain[(y - 1) * stride + x - channels] : 0;
                int v = plain[y * stride + x];
                // Filter 3 averages rounding down. An unknown filter predicts 0, so with an
                // override of 9 only the filter byte itself is invalid.
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                // The difference wraps at 256: 5 with a prediction of 10 is stored as 251, and
                // adding 10 back gives 5 again.
                raw.WriteByte((byte)(v - predicted));
            }
        }

        using var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)colorType;
        Chunk(png, "IHDR", header);
        if (colorType == 3)
        {
            // Colours and their alphas must come before the pixel data, and PLTE before tRNS.
            Chunk(png, "PLTE", palette.ToArray());
            Chunk(png, "tRNS", alpha.ToArray());
        }
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, with ties going to left, then above. For 10,
        // 20 and 12 the target is 18, the distances are 8, 2 and 6, and the result is 20.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // Decoders of ordinary PNGs skip chunk CRCs, so they are written as zero.
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        // The length counts the data alone, without the type or the checksum, and is big-endian.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        png.Write(System.Text.Encoding.ASCII.GetBytes(type));
        png.Write(data);
        png.Write(new byte[4]);
    }
}
