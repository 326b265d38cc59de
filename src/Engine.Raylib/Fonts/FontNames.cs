/*
 * Walks the 12-byte name records, keeps the two family name IDs and decodes their text by platform
 * and encoding. Language is not checked, so a face can yield its family name in several languages,
 * in record order.
 */
using System.Text;

namespace Engine.Raylib.Fonts;

/// <summary>Reads family names from a face's "name" table, so a collection's face can be picked by name rather than by position.</summary>
internal static class FontNames
{
    private const int FamilyId = 1;
    private const int TypographicFamilyId = 16;

    public static IReadOnlyList<string> ReadFamilies(BigEndianReader reader, FontTable table)
    {
        long start = table.Offset;
        int count = reader.UInt16(start + 2);
        long strings = start + reader.UInt16(start + 4);
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            long record = start + 6 + 12L * i;
            int platform = reader.UInt16(record);
            int encoding = reader.UInt16(record + 2);
            int nameId = reader.UInt16(record + 6);
            if (nameId != FamilyId && nameId != TypographicFamilyId)
                continue;
            // String offsets are relative to the table's string storage, whose own offset is
            // relative to the table.
            var bytes = reader.Slice(strings + reader.UInt16(record + 10), reader.UInt16(record + 8));
            string? name = (platform, encoding) switch
            {
                (0, _) or (3, 1) or (3, 10) => Encoding.BigEndianUnicode.GetString(bytes),
                (1, 0) => Encoding.Latin1.GetString(bytes),
                _ => null,
            };
            if (name is { Length: > 0 } && !names.Contains(name))
                names.Add(name);
        }
        return names;
    }
}
