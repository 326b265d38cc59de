/*
 * Converts between bytes and a list of bundle names with their dependences. Read and Write put a
 * TableReader or TableWriter around ReadEntries and WriteEntries, which work on a reader or writer
 * the caller already has. The two sides must keep the same layout: a count, then for each entry
 * its name and its dependence list.
 */
namespace Client.Content.Resources;

/// <summary>The dependence table ("dc_pkg_711_.bytes" and ".dbytes" update files): bundle name, then its dependences in load order.</summary>
public static class DependenceTable
{
    /// <exception cref="InvalidDataException">The table is truncated or its counts do not fit.</exception>
    public static List<(string Name, string[] Dependences)> Read(byte[] data) =>
        TableFormat.Guard("dependence table", () =>
        {
            var reader = new TableReader(data);
            return ReadEntries(reader);
        });

    public static byte[] Write(IReadOnlyCollection<(string Name, IReadOnlyList<string> Dependences)> entries)
    {
        var writer = new TableWriter();
        WriteEntries(writer, entries);
        return writer.ToArray();
    }

    internal static List<(string Name, string[] Dependences)> ReadEntries(TableReader reader)
    {
        int count = reader.ReadCount(4);
        var entries = new List<(string, string[])>(count);
        for (int i = 0; i < count; i++)
        {
            // Tuple elements are evaluated left to right, so the name is read before its list, as
            // written. A repeated name stays a separate entry.
            entries.Add((reader.ReadString(), reader.ReadStringList()));
        }

        return entries;
    }

    internal static void WriteEntries(TableWriter writer, IReadOnlyCollection<(string Name, IReadOnlyList<string> Dependences)> entries)
    {
        writer.WriteInt(entries.Count);
        foreach (var (name, dependences) in entries)
        {
            writer.WriteString(name).WriteStringList(dependences);
        }
    }
}
