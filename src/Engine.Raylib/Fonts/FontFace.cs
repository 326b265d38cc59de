/*
 * Parses one face's table directory out of a font file and can write that face back out as a file
 * of its own. `Read` checks the directory and every table's bounds before the constructor builds
 * the character map and family names from them. The face keeps a reference to the caller's byte
 * array rather than a copy, and both glyph lookups and `ToStandaloneFont` read it later, so the
 * array must not change while the face is in use.
 */
namespace Engine.Raylib.Fonts;

/// <summary>One face of a font file: its table directory, family names and character map.</summary>
public sealed class FontFace
{
    private readonly byte[] _file;
    private readonly uint _sfntVersion;
    private readonly Dictionary<string, FontTable> _tables;
    private readonly CharacterMap _characterMap;

    public IReadOnlyCollection<FontTable> Tables => _tables.Values;

    /// <summary>Typographic and legacy family names (e.g. "Noto Sans CJK SC").</summary>
    public IReadOnlyList<string> FamilyNames { get; }

    private FontFace(byte[] file, uint sfntVersion, Dictionary<string, FontTable> tables)
    {
        _file = file;
        _sfntVersion = sfntVersion;
        _tables = tables;
        // Needs `_tables` to be set already. A face without a "cmap" table is refused here,
        // whereas one without "name" merely has no family names.
        _characterMap = CharacterMap.Read(new BigEndianReader(file), Table("cmap"));
        FamilyNames = _tables.TryGetValue("name", out var name)
            ? FontNames.ReadFamilies(new BigEndianReader(file), name)
            : [];
    }

    /// <summary>
    /// `directoryOffset` is 0 for a single font, or the face's entry in a collection. Table offsets
    /// still count from the start of the file, not from the directory.
    /// </summary>
    internal static FontFace Read(byte[] file, long directoryOffset)
    {
        var reader = new BigEndianReader(file);
        uint version = reader.UInt32(directoryOffset);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) // 1.0, "OTTO", "true"
            throw new FontFormatException($"not an OpenType font (version 0x{version:x8})");
        int count = reader.UInt16(directoryOffset + 4);
        var tables = new Dictionary<string, FontTable>(count);
        for (int i = 0; i < count; i++)
        {
            long record = directoryOffset + 12 + 16L * i;
            var table = new FontTable(reader.Tag(record), reader.UInt32(record + 4), reader.UInt32(record + 8), reader.UInt32(record + 12));
            reader.Slice(table.Offset, table.Length); // the table must lie inside the file
            // If a tag is repeated, the last record wins.
            tables[table.Tag] = table;
        }
        return new FontFace(file, version, tables);
    }

    public bool HasGlyph(int codepoint) => _characterMap.GlyphIndex(codepoint) != 0;

    public int GlyphIndex(int codepoint) => _characterMap.GlyphIndex(codepoint);

    /// <summary>
    /// The face as a standalone font file: a fresh table directory whose offsets point into this
    /// file's copy of each table. Table bytes are unchanged, so their checksums still hold.
    /// </summary>
    public byte[] ToStandaloneFont()
    {
        // Readers may binary search the directory by tag, so records must be in ascending byte
        // order; the ordinal comparer keeps culture rules out of it.
        var tables = _tables.Values.OrderBy(t => t.Tag, StringComparer.Ordinal).ToArray();
        int headerLength = 12 + 16 * tables.Length;
        long total = headerLength + tables.Sum(t => (long)Pad4(t.Length));
        var output = new byte[total];
        var span = output.AsSpan();

        // These header fields describe a binary search over the 16-byte records. Ten tables give
        // selector 3, range 128 and remainder 160 - 128 = 32. The count can't be zero, because the
        // constructor requires "cmap".
        int entrySelector = (int)Math.Floor(Math.Log2(tables.Length));
        int searchRange = (1 << entrySelector) * 16;
        WriteUInt32(span, 0, _sfntVersion);
        WriteUInt16(span, 4, tables.Length);
        WriteUInt16(span, 6, searchRange);
        WriteUInt16(span, 8, entrySelector);
        WriteUInt16(span, 10, tables.Length * 16 - searchRange);

        var source = new BigEndianReader(_file);
        long position = headerLength;
        for (int i = 0; i < tables.Length; i++)
        {
            var table = tables[i];
            int record = 12 + 16 * i;
            System.Text.Encoding.ASCII.GetBytes(table.Tag, span.Slice(record, 4));
            WriteUInt32(span, record + 4, table.Checksum);
            WriteUInt32(span, record + 8, (uint)position);
            WriteUInt32(span, record + 12, table.Length);
            source.Slice(table.Offset, table.Length).CopyTo(span[(int)position..]);
            // Advances by the padded length, matching `total`, so each table starts on a 4-byte
            // boundary; the gap bytes stay zero from the array's allocation. The directory records
            // the unpadded length.
            position += Pad4(table.Length);
        }
        return output;
    }

    private FontTable Table(string tag) =>
        _tables.TryGetValue(tag, out var table) ? table : throw new FontFormatException($"font has no \"{tag}\" table");

    /// <summary>
    /// Rounds up to a multiple of 4: 5 becomes 8 and 8 stays 8. The addition can't wrap, since
    /// `Read` has made sure that each length fits inside the file array.
    /// </summary>
    private static uint Pad4(uint length) => (length + 3) & ~3u;

    private static void WriteUInt16(Span<byte> span, int offset, int value) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(span[offset..], (ushort)value);

    private static void WriteUInt32(Span<byte> span, int offset, uint value) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(span[offset..], value);
}
