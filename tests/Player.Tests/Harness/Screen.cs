/*
 * Turns an X server's frame buffer dump into a grid of colours and answers questions about it.
 * FromXwd is the only way in: it reads the dump's header, cuts out the wanted area and hands the
 * decoded pixels to the private constructor, after which nothing changes them. Coordinates
 * therefore count from the cut's top left corner, not the display's. Boxes, Bounds and Share
 * search the grid with a caller's colour test, which is how SampleScreens finds buttons and
 * windows, while SavePng encodes the same grid as a PNG with its own chunk and checksum helpers.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Player.Tests.Harness;

/// <summary>
/// A picture of what the display shows, read from outside the game: the X server's own frame buffer
/// (an XWD image that Xvfb keeps in a file), cut to the game's window.
/// </summary>
public sealed class Screen
{
    /// <summary>
    /// Row by row from the top, Width * Height entries, so (x, y) sits at y * Width + x.
    /// </summary>
    private readonly Rgb[] pixels;

    private Screen(int width, int height, Rgb[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Only the array's own bounds are checked: an x equal to Width reads the first pixel of the
    /// next row instead of failing, so callers must clip x first.
    /// </summary>
    public Rgb this[int x, int y] => pixels[y * Width + x];

    /// <summary>The part of an XWD frame buffer inside <paramref name="area"/> (clipped to the buffer).</summary>
    public static Screen FromXwd(byte[] xwd, Box area)
    {
        // Header fields are 32-bit big-endian words whatever the byte order of the pixels, which
        // field 7 gives separately.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(index * 4));
        int headerSize = (int)Field(0), width = (int)Field(4), height = (int)Field(5);
        bool lsbFirst = Field(7) == 0;
        int bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12);
        uint redMask = Field(14), greenMask = Field(15), blueMask = Field(16);
        int colours = (int)Field(19);
        if (bitsPerPixel != 32)
            throw new InvalidDataException($"the frame buffer has {bitsPerPixel} bits per pixel; the display must be 24-bit colour");
        // The colour map lies between header and pixels, 12 bytes an entry: a 160-byte header with
        // 256 colours puts the first pixel at 160 + 3072 = 3232.
        int data = headerSize + colours * 12;

        int x0 = Math.Clamp(area.X, 0, width), y0 = Math.Clamp(area.Y, 0, height);
        // The far edges are clamped from x0 and y0 up, so an area wholly outside gives an empty
        // picture, not a negative size. On a 1600-wide buffer, X 1500 with Width 200 keeps columns
        // 1500 to 1599.
        int x1 = Math.Clamp(area.X + area.Width, x0, width), y1 = Math.Clamp(area.Y + area.Height, y0, height);
        var result = new Rgb[(x1 - x0) * (y1 - y0)];
        int i = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Rows are stepped by the header's bytes per line, since a row may be longer than
                // its pixels.
                var at = xwd.AsSpan(data + y * bytesPerLine + x * 4, 4);
                uint value = lsbFirst ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                result[i++] = new Rgb(Channel(value, redMask), Channel(value, greenMask), Channel(value, blueMask));
            }
        }
        return new Screen(x1 - x0, y1 - y0, result);
    }

    /// <summary>
    /// Bounding boxes of the connected areas whose pixels match, at least <paramref name="minWidth"/> by
    /// <paramref name="minHeight"/>, top to bottom then left to right.
    /// </summary>
    public List<Box> Boxes(Func<Rgb, bool> match, int minWidth, int minHeight)
    {
        var seen = new bool[pixels.Length];
        var found = new List<Box>();
        // An explicit stack, because recursion over an area of many thousand pixels could exhaust
        // the call stack.
        var stack = new Stack<int>();
        for (int start = 0; start < pixels.Length; start++)
        {
            if (seen[start] || !match(pixels[start])) continue;
            int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int p = stack.Pop(), x = p % Width, y = p / Width;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
                foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                {
                    // Tested on coordinates before the index is formed; otherwise the left
                    // neighbour of column 0 would be the last pixel of the row above.
                    if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                    int n = ny * Width + nx;
                    if (seen[n] || !match(pixels[n])) continue;
                    // Marked when pushed, not when popped, so no pixel enters the stack twice.
                    seen[n] = true;
                    stack.Push(n);
                }
            }
            var box = new Box(left, top, right - left + 1, bottom - top + 1);
            // The minimum applies to the bounding box, not to the number of matching pixels, so a
            // thin outline passes as well as a filled button.
            if (box.Width >= minWidth && box.Height >= minHeight) found.Add(box);
        }
        return [.. found.OrderBy(b => b.Y).ThenBy(b => b.X)];
    }

    /// <summary>The smallest box holding every matching pixel (text, say, whose glyphs do not touch), or null.</summary>
    public Box? Bounds(Func<Rgb, bool> match)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (!match(this[x, y])) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        // right is still -1 only if nothing matched. Both edges are inclusive, hence the + 1:
        // columns 10 to 19 are 10 wide.
        return right < 0 ? null : new Box(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>Share of the pixels in <paramref name="area"/> that match.</summary>
    public double Share(Box area, Func<Rgb, bool> match)
    {
        int hits = 0, all = 0;
        for (int y = Math.Max(0, area.Y); y < Math.Min(Height, area.Y + area.Height); y++)
            for (int x = Math.Max(0, area.X); x < Math.Min(Width, area.X + area.Width); x++, all++)
                if (match(this[x, y])) hits++;
        // Only pixels inside the picture are counted, so an area partly outside is judged by its
        // visible part, and one wholly outside gives 0 instead of dividing by zero.
        return all == 0 ? 0 : hits / (double)all;
    }

    /// <summary>Writes the picture as a PNG, for a person to look at when a case fails.</summary>
    public void SavePng(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, since closing it writes the end of the compressed
        // data.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Byte 0 of each row is the PNG filter type and stays 0, meaning unfiltered.
            var row = new byte[1 + Width * 3];
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    var p = this[x, y];
                    (row[1 + x * 3], row[2 + x * 3], row[3 + x * 3]) = (p.R, p.G, p.B);
                }
                z.Write(row);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// Moves the masked bits down to bit 0: value 0x123456 with mask 0x00FF00 gives 0x3400, then
    /// 0x34. A mask wider than 8 bits would lose its upper bits in the cast.
    /// </summary>
    private static byte Channel(uint value, uint mask) =>
        mask == 0 ? (byte)0 : (byte)((value & mask) >> BitOperations.TrailingZeroCount(mask));

    /// <summary>
    /// The length written counts the data alone, while the checksum covers type and data, hence the
    /// slice from byte 4.
    /// </summary>
    private static void Chunk(Stream to, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        to.Write(head);
        to.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
        to.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit. The running value carries over from
    /// type to data, as if the two were one block.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> type, byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        void Add(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }
        Add(type);
        Add(data);
        return ~crc;
    }
}
