/*
 * Picks one Unicode subtable of the "cmap" table when a face is read, then answers each lookup
 * straight from the font bytes, with nothing cached. `Read` fixes the subtable and its format, and
 * `GlyphIndex` dispatches on that format. Glyph 0 means the face lacks the character. Since
 * lookups read lazily, damaged subtable data can raise `FontFormatException` as late as a lookup.
 */
namespace Engine.Raylib.Fonts;

/// <summary>
/// Codepoint to glyph lookup from a face's "cmap" table (formats 12 and 4, the ones Unicode fonts carry),
/// so we know which characters a face really has before asking raylib for them.
/// </summary>
internal sealed class CharacterMap
{
    private readonly BigEndianReader _reader;
    private readonly long _subtable;
    private readonly int _format;

    private CharacterMap(BigEndianReader reader, long subtable, int format)
    {
        _reader = reader;
        _subtable = subtable;
        _format = format;
    }

    public static CharacterMap Read(BigEndianReader reader, FontTable table)
    {
        long start = table.Offset;
        int count = reader.UInt16(start + 2);
        long best = -1;
        int bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            long record = start + 4 + 8L * i;
            int platform = reader.UInt16(record);
            int encoding = reader.UInt16(record + 2);
            long subtable = start + reader.UInt32(record + 4);
            int format = reader.UInt16(subtable);
            // Rank 0 covers the full codepoint range and rank 1 stops at U+FFFF. Anything else
            // keeps `int.MaxValue`, which can't pass the strict comparison below; on a tie the
            // earlier record stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 0,
                (3, 1, 4) or (0, 3, 4) => 1,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
                (best, bestFormat, bestRank) = (subtable, format, rank);
        }
        if (best < 0)
            throw new FontFormatException("font has no Unicode character map");
        return new CharacterMap(reader, best, bestFormat);
    }

    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
            return 0;
        return _format == 12 ? Format12(codepoint) : Format4(codepoint);
    }

    /// <summary>
    /// Binary search, which relies on the groups being sorted by codepoint. Each 12-byte group
    /// holds first codepoint, last codepoint and first glyph, so a group 100 to 110 starting at
    /// glyph 40 maps 103 to 43. With no groups, `hi` is -1 and the loop is skipped.
    /// </summary>
    private int Format12(int codepoint)
    {
        uint groups = _reader.UInt32(_subtable + 12);
        long lo = 0, hi = (long)groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            long group = _subtable + 16 + 12 * mid;
            uint first = _reader.UInt32(group), last = _reader.UInt32(group + 4);
            if (codepoint < first) hi = mid - 1;
            else if (codepoint > last) lo = mid + 1;
            else return (int)(_reader.UInt32(group + 8) + (uint)codepoint - first);
        }
        return 0;
    }

    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF)
            return 0;
        int segments = _reader.UInt16(_subtable + 6) / 2;
        long ends = _subtable + 14;
        // The extra 2 skips a padding field between the end codes and the start codes.
        long starts = ends + 2L * segments + 2;
        long deltas = starts + 2L * segments;
        long rangeOffsets = deltas + 2L * segments;
        for (int i = 0; i < segments; i++)
        {
            if (codepoint > _reader.UInt16(ends + 2L * i))
                continue;
            int first = _reader.UInt16(starts + 2L * i);
            // Segments are ordered by end code, so the first one ending at or after the codepoint
            // is the only candidate; starting later means a gap.
            if (codepoint < first)
                return 0;
            int delta = _reader.Int16(deltas + 2L * i);
            int rangeOffset = _reader.UInt16(rangeOffsets + 2L * i);
            // The mask makes the sum wrap at 65536: codepoint 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0)
                return (codepoint + delta) & 0xFFFF;
            // The range offset counts from its own position in the file, not from the subtable. A
            // stored 0 means no glyph, so the delta must not be added to it.
            int glyph = _reader.UInt16(rangeOffsets + 2L * i + rangeOffset + 2L * (codepoint - first));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
