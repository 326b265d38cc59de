namespace Client.Content.Resources;

/// <summary>The name map "_res_name_ref_map": pairs of the name the program uses and the name stored in the package.</summary>
public static class NameRefTable
{
    /// <exception cref="InvalidDataException">The table is truncated or its count does not fit.</exception>
    public static List<(string RealName, string StoredName)> Read(byte[] data) =>
        TableFormat.Guard("_res_name_ref_map", () =>
        {
            var reader = new TableReader(data);
            int count = reader.ReadCount(4);
            var pairs = new List<(string, string)>(count);
            for (int i = 0; i < count; i++)
            {
                pairs.Add((reader.ReadString(), reader.ReadString()));
            }

            return pairs;
        });

    public static byte[] Write(IReadOnlyCollection<(string RealName, string StoredName)> pairs)
    {
        var writer = new TableWriter().WriteInt(pairs.Count);
        foreach (var (real, stored) in pairs)
        {
            writer.WriteString(real).WriteString(stored);
        }

        return writer.ToArray();
    }
}
