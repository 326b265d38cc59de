namespace Client.Content.Resources;

/// <summary>
/// The language table: bundle names that have a variant per language, then the languages for which
/// resources exist. The ".lgbytes" update files hold only the first part.
/// </summary>
public sealed class LanguageTable
{
    public List<string> Bundles { get; } = new();

    public List<string> Languages { get; } = new();

    /// <exception cref="InvalidDataException">The table is truncated or its counts do not fit.</exception>
    public static LanguageTable Read(byte[] data, bool withLanguages = true) =>
        TableFormat.Guard("language table", () =>
        {
            var reader = new TableReader(data);
            var table = new LanguageTable();
            ReadNames(reader, table.Bundles);
            if (withLanguages)
            {
                ReadNames(reader, table.Languages);
            }

            return table;
        });

    public byte[] ToBytes(bool withLanguages = true)
    {
        var writer = new TableWriter();
        WriteNames(writer, Bundles);
        if (withLanguages)
        {
            WriteNames(writer, Languages);
        }

        return writer.ToArray();
    }

    private static void ReadNames(TableReader reader, List<string> into)
    {
        int count = reader.ReadCount(2);
        for (int i = 0; i < count; i++)
        {
            into.Add(reader.ReadString());
        }
    }

    private static void WriteNames(TableWriter writer, List<string> names)
    {
        writer.WriteInt(names.Count);
        foreach (var name in names)
        {
            writer.WriteString(name);
        }
    }
}
