namespace Client.Content.Resources;

/// <summary>
/// The built-in list "_buildin_res_list": the built-in archive's file name, the auditing package's name,
/// the md5 of every standalone built-in bundle file, and the md5 and archive offset of every archived one.
/// </summary>
public sealed class BuiltInList
{
    public string ArchiveFileName { get; set; } = string.Empty;

    public string AuditPackageName { get; set; } = string.Empty;

    public List<(string Name, string Md5)> Files { get; } = new();

    public List<(string Name, string Md5, int Offset)> ArchiveFiles { get; } = new();

    /// <exception cref="InvalidDataException">The table is truncated or its counts do not fit.</exception>
    public static BuiltInList Read(byte[] data)
    {
        return TableFormat.Guard("_buildin_res_list", () =>
        {
            var reader = new TableReader(data);
            var list = new BuiltInList { ArchiveFileName = reader.ReadString(), AuditPackageName = reader.ReadString() };
            int files = reader.ReadCount(4);
            for (int i = 0; i < files; i++)
            {
                list.Files.Add((reader.ReadString(), reader.ReadString()));
            }

            int archived = reader.ReadCount(8);
            for (int i = 0; i < archived; i++)
            {
                list.ArchiveFiles.Add((reader.ReadString(), reader.ReadString(), reader.ReadInt()));
            }

            return list;
        });
    }

    /// <summary>Both md5 tables in one map, a later entry of a name replacing an earlier one.</summary>
    public Dictionary<string, string> Md5Map()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, md5) in Files)
        {
            map[name] = md5;
        }

        foreach (var (name, md5, _) in ArchiveFiles)
        {
            map[name] = md5;
        }

        return map;
    }

    public Dictionary<string, int> OffsetMap()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, _, offset) in ArchiveFiles)
        {
            map[name] = offset;
        }

        return map;
    }

    public byte[] ToBytes()
    {
        var writer = new TableWriter().WriteString(ArchiveFileName).WriteString(AuditPackageName).WriteInt(Files.Count);
        foreach (var (name, md5) in Files)
        {
            writer.WriteString(name).WriteString(md5);
        }

        writer.WriteInt(ArchiveFiles.Count);
        foreach (var (name, md5, offset) in ArchiveFiles)
        {
            writer.WriteString(name).WriteString(md5).WriteInt(offset);
        }

        return writer.ToArray();
    }
}
