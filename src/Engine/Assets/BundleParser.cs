/*
 * Reads a bundle from a file and checks it, in two stages. ReadFile fetches the bytes, learning
 * from ReadTotalLength how many belong to the bundle. Parse repeats that header check on the
 * array, compares the digest and walks the entry table with a cursor that ReadEntry and
 * TryReadSevenBit move forward. The payload is not copied: Parse returns a view of the array, so
 * the array must stay unchanged while the bundle is in use.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Checks and reads bundle bytes. Every count and length is checked against the bytes actually
/// there before anything is allocated for it, so a hostile header cannot make us allocate or read past the end.
/// </summary>
internal static class BundleParser
{
    /// <summary>
    /// Largest file, in bytes, that is read whole without looking at its header first.
    /// </summary>
    private const int WholeRead = 64 * 1024;

    /// <summary>
    /// The second argument makes invalid bytes throw instead of becoming replacement characters;
    /// ReadEntry relies on that to refuse a bad name.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Reads exactly one bundle from a file at a byte offset, straight into the array it is kept in.</summary>
    public static byte[] ReadFile(string path, long offset, string source)
    {
        try
        {
            // No access hint: the bundle is taken in one or two reads, and the hint costs a system call per open.
            using var file = BundleFile.OpenRead(path);
            long length = file.Length();
            // An offset equal to the length passes and fails later as a truncated header of 0
            // bytes.
            if (offset < 0 || offset > length)
            {
                throw new BundleLoadException(source, $"offset {offset} is outside the file ({length} bytes)");
            }

            // A small file is taken whole in one read, as a plain read of it would be; otherwise the header
            // says how much follows, which is read straight into the bundle's own array.
            long available = length - offset;
            if (offset == 0 && available <= WholeRead)
            {
                // The array starts with arbitrary content, so only the first got bytes may be
                // looked at.
                var whole = GC.AllocateUninitializedArray<byte>((int)available);
                int got = ReadAt(file, whole, 0);
                int size = ReadTotalLength(whole.AsSpan(0, got), available, source);
                // The header was checked against the length taken before the read; this catches a
                // file that shrank in between.
                if (size > got)
                {
                    throw new BundleLoadException(source, "truncated (the file ended while it was read)");
                }

                // Bytes after the bundle are cut off: a 1000-byte file whose header declares 300
                // gives a 300-byte copy.
                return size == whole.Length ? whole : whole.AsSpan(0, size).ToArray();
            }

            Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
            // Cut to what was really read, so a short read is reported as a truncated header.
            header = header[..ReadAt(file, header[..(int)Math.Min(available, BundleFormat.HeaderSize)], offset)];
            int total = ReadTotalLength(header, available, source);
            var bytes = GC.AllocateUninitializedArray<byte>(total);
            header.CopyTo(bytes);
            // The header is already in place, so only the rest is read: for a total of 100000 at
            // offset 200, that is 99948 bytes from offset 252.
            if (ReadAt(file, bytes.AsSpan(header.Length), offset + header.Length) != total - header.Length)
            {
                throw new BundleLoadException(source, "truncated (the file ended while it was read)");
            }

            return bytes;
        }
        catch (BundleLoadException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Callers get one exception type that names the source, with the file error kept as
            // its inner exception.
            throw new BundleLoadException(source, e.Message, e);
        }
    }

    /// <summary>
    /// Loops because one read may return fewer bytes than asked for. The result is smaller than the
    /// buffer only when the file ended.
    /// </summary>
    private static int ReadAt(BundleFile file, Span<byte> buffer, long offset)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = file.ReadAt(buffer[read..], offset + read);
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        return read;
    }

    /// <summary>Checks the header against the bytes available and returns the bundle's total length.</summary>
    public static int ReadTotalLength(ReadOnlySpan<byte> header, long available, string source)
    {
        var magic = BundleFormat.Magic;
        // Compares only as many magic bytes as there are, so a file holding just "BN" is called
        // truncated, while "PK" is called not a bundle.
        int magicBytes = (int)Math.Min(Math.Min(available, header.Length), magic.Length);
        if (!header[..magicBytes].SequenceEqual(magic[..magicBytes]))
        {
            throw new BundleLoadException(source, "not a bundle (unknown magic)");
        }

        if (available < BundleFormat.HeaderSize || header.Length < BundleFormat.HeaderSize)
        {
            throw new BundleLoadException(source, $"truncated header ({Math.Min(available, header.Length)} of {BundleFormat.HeaderSize} bytes)");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version && version != BundleFormat.Sha256Version)
        {
            throw new BundleLoadException(source, $"unsupported format version {version}");
        }

        if (BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) != 0)
        {
            throw new BundleLoadException(source, "damaged header (reserved field is not zero)");
        }

        int total = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        if (total < BundleFormat.HeaderSize)
        {
            throw new BundleLoadException(source, $"damaged header (total length {total})");
        }

        if (total > available)
        {
            throw new BundleLoadException(source, $"truncated ({total} bytes declared, {available} available)");
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        // The total is known to be at least HeaderSize by now, so the subtraction cannot go
        // negative.
        if (tableLength < 0 || tableLength > total - BundleFormat.HeaderSize)
        {
            throw new BundleLoadException(source, $"damaged header (entry table length {tableLength})");
        }

        // Bounds the array Parse allocates: a 35-byte table can hold at most 3 entries of 10
        // bytes. Dividing, rather than multiplying the count, avoids overflow.
        if (count < 0 || count > tableLength / BundleFormat.MinEntrySize)
        {
            throw new BundleLoadException(source, $"damaged header (entry count {count} does not fit a {tableLength}-byte table)");
        }

        return total;
    }

    /// <summary>Verifies the digest and reads the entry table of the bundle starting at <paramref name="start"/>.</summary>
    public static (ReadOnlyMemory<byte> Payload, BundleEntry[] Entries) Parse(byte[] data, int start, string source)
    {
        var rest = data.AsSpan(start);
        int total = ReadTotalLength(rest, rest.Length, source);
        var bundle = rest[..total];
        // Comes before the table is read, so accidental damage is reported as such and not as some
        // odd entry.
        if (!BundleDigest.Matches(bundle, BinaryPrimitives.ReadUInt16LittleEndian(bundle[4..])))
        {
            throw new BundleLoadException(source, "digest mismatch (the content is damaged)");
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(bundle[12..]);
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(bundle[16..]);
        var table = bundle.Slice(BundleFormat.HeaderSize, tableLength);
        // Not negative, because ReadTotalLength has limited the table to the bytes after the
        // header.
        int payloadLength = total - BundleFormat.HeaderSize - tableLength;
        var entries = new BundleEntry[count];
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            entries[i] = ReadEntry(table, ref at, payloadLength, i, source);
        }

        // The declared number of entries must use up the table exactly.
        if (at != table.Length)
        {
            throw new BundleLoadException(source, "damaged entry table (unused bytes at its end)");
        }

        // Entry offsets count from here: with start 0 and a 30-byte table, offset 0 is byte 82 of
        // the array.
        var payload = new ReadOnlyMemory<byte>(data, start + BundleFormat.HeaderSize + tableLength, payloadLength);
        return (payload, entries);
    }

    /// <summary>
    /// Reads the entry at the cursor and leaves the cursor on the next one; the index serves only
    /// the error messages.
    /// </summary>
    private static BundleEntry ReadEntry(ReadOnlySpan<byte> table, ref int at, int payloadLength, int index, string source)
    {
        string Damaged(string what) => $"damaged entry {index} ({what})";

        // The length is compared with what is left after its own bytes, as the cursor has already
        // moved past them.
        if (!TryReadSevenBit(table, ref at, out int nameLength) || nameLength > table.Length - at)
        {
            throw new BundleLoadException(source, Damaged("name length"));
        }

        string name;
        try
        {
            name = StrictUtf8.GetString(table.Slice(at, nameLength));
        }
        catch (DecoderFallbackException)
        {
            throw new BundleLoadException(source, Damaged("name is not UTF-8"));
        }

        at += nameLength;
        // Nine bytes follow the name: the kind and two 4-byte numbers.
        if (table.Length - at < 9)
        {
            throw new BundleLoadException(source, Damaged("table ends inside the entry"));
        }

        byte kind = table[at];
        if (!BundleFormat.IsKnownKind(kind))
        {
            throw new BundleLoadException(source, Damaged($"unknown kind {kind}"));
        }

        int offset = BinaryPrimitives.ReadInt32LittleEndian(table[(at + 1)..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(table[(at + 5)..]);
        at += 9;
        // Summed as long, since an offset of 2147483647 plus a length of 1 would wrap to a
        // negative int and pass.
        if (offset < 0 || length < 0 || (long)offset + length > payloadLength)
        {
            throw new BundleLoadException(source, Damaged($"offset {offset} and length {length} outside a {payloadLength}-byte payload"));
        }

        return new BundleEntry(name, (AssetKind)kind, offset, length);
    }

    /// <summary>
    /// Each byte gives seven bits, lowest group first, and a set high bit means another follows: AC
    /// 02 gives 44 + (2 &lt;&lt; 7) = 300.
    /// </summary>
    private static bool TryReadSevenBit(ReadOnlySpan<byte> data, ref int at, out int value)
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= data.Length)
            {
                break;
            }

            byte b = data[at++];
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                value = (int)result;
                // A fifth byte has room for only four bits, as higher ones would be shifted out
                // unnoticed. Values above int.MaxValue are refused too, since the cast would make
                // them negative.
                return result <= int.MaxValue && (shift < 28 || b <= 0x0F);
            }
        }

        // Reached when the data ends inside the number or a fifth byte still asks for more.
        value = 0;
        return false;
    }
}
