/*
 * Tests the PNG decoder against images built in memory by a small encoder in this class. Expected
 * works out which RGBA bytes survive a colour type, Encode packs, filters and compresses them into
 * PNG chunks, and the decoded texture must match byte for byte. The same encoder feeds the bundle
 * test and the damaged images, which are made by patching its output or by passing it deliberately
 * wrong options.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Assets;
using Engine.Render;

namespace Engine.Tests.Render;

public sealed class PngTextureTests
{
    // 3 x 5 pixels, one row per filter type, so every unfiltering rule is checked against the source.
    private static readonly byte[] Pixels = Enumerable.Range(0, 3 * 5 * 4).Select(i => (byte)(i * 37 + 11)).ToArray();

    [Theory]
    [InlineData(6)]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(3)]
    public void Every_row_filter_and_colour_type_decodes_to_the_same_rgba(int colorType)
    {
        var expected = Expected(colorType);
        var texture = PngTexture.Decode(Encode(3, 5, colorType, expected), "t");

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
    [InlineData("16-bit")]
    [InlineData("interlaced")]
    [InlineData("huge")]
    [InlineData("bad filter")]
    [InlineData("short data")]
    public void Damaged_or_unsupported_images_are_refused_with_a_clear_error(string damage)
    {
        var png = Encode(3, 5, 6, Pixels);
        switch (damage)
        {
            case "not a png": png[1] = (byte)'X'; break;
            // The signature and header chunk take 8 + 25 = 33 bytes, so 40 bytes end inside the
            // length and type fields of the next chunk.
            case "truncated": png = png[..40]; break;
            // Skips the 8-byte signature, the chunk's 8-byte length and type, then width and
            // height, to reach the bit depth.
            case "16-bit": png[8 + 8 + 8] = 16; break;
            case "interlaced": png[8 + 8 + 12] = 1; break;
            // Offset 16 is the big-endian width; the pixel data still belongs to a 3-pixel-wide
            // image.
            case "huge": BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000); break;
            // Valid filter types are 0 to 4. Encode predicts 0 for any other number, so only the
            // filter byte is wrong.
            case "bad filter": png = Encode(3, 5, 6, Pixels, filterOverride: 9); break;
            // The header still promises 5 rows, but the data holds 2 x (1 + 12) = 26 bytes instead
            // of 65.
            case "short data": png = Encode(3, 5, 6, Pixels, rows: 2); break;
        }

        var e = Assert.Throws<InvalidDataException>(() => PngTexture.Decode(png, "t"));
        Assert.StartsWith("texture t", e.Message);
    }

    /// <summary>
    /// Types 0 and 2 carry no alpha here and must decode as opaque. Types 0 and 4 keep a single
    /// grey value, taken from red. Palette and RGBA images lose nothing, so they must return the
    /// source unchanged.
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
        // Works on a clone because the Pixels array is shared by all the tests.
        var result = (byte[])rgba.Clone();
        for (int i = 0; i < result.Length; i += 4)
        {
            result[i + 1] = result[i + 2] = result[i];
            if (opaque)
                result[i + 3] = 255;
        }
        return result;
    }

    /// <summary>A PNG of <paramref name="rgba"/> in the given colour type, row y filtered with filter y % 5.</summary>
    private static byte[] Encode(int width, int height, int colorType, byte[] rgba, int? filterOverride = null, int? rows = null)
    {
        // At 8 bits per channel this is also the number of bytes per pixel, which is the distance
        // to the left neighbour when filtering.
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
                    // Every pixel gets its own palette entry, without merging duplicates. The
                    // index must be taken before the colour is appended: for pixel 4 the list
                    // holds 12 bytes, giving index 4.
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
            int filter = filterOverride ?? y % 5;
            raw.WriteByte((byte)filter);
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are left, above and above-left, and count as 0 outside the image.
                // They come from the unfiltered bytes, because that is what the decoder has
                // rebuilt by the time it needs them.
                int a = x >= channels ? plain[y * stride + x - channels] : 0;
                int b = y > 0 ? plain[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? plain[(y - 1) * stride + x - channels] : 0;
                int v = plain[y * stride + x];
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                // The cast keeps the low eight bits, so differences wrap. With RGBA pixels, byte 4
                // of row 1 is 91 and its left neighbour 199: 91 - 199 = -108 is stored as 148, and
                // 148 + 199 wraps back to 91.
                raw.WriteByte((byte)(v - predicted));
            }
        }

        using var zipped = new MemoryStream();
        // The compressor must be disposed before its output is read, since disposal writes the
        // last block and the checksum.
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
            Chunk(png, "PLTE", palette.ToArray());
            Chunk(png, "tRNS", alpha.ToArray());
        }
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins. The tie order is part of the format and must match the decoder's.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // The decoder does not check chunk CRCs, so they are written as zero.
    private static void Chunk(Stream png, string type, byte[] data)
    {
        // The length counts the data alone, not the type or the checksum.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        png.Write(System.Text.Encoding.ASCII.GetBytes(type));
        png.Write(data);
        png.Write(new byte[4]);
    }
}
