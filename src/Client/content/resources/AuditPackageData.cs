namespace Client.Content.Resources;

/// <summary>
/// The text asset inside the auditing package: the auditing archive's file name, the replacement script
/// assembly, its own dependence table, its own data tables and the bundles' offsets in its archive.
/// </summary>
public sealed class AuditPackageData
{
    public string ArchiveFileName { get; set; } = string.Empty;

    /// <summary>The auditing script assembly; null or empty when the package carries none.</summary>
    public byte[]? Dll { get; set; }

    public List<(string Name, string[] Dependences)> Dependences { get; } = new();

    public List<(string Name, byte[] Bytes)> Tables { get; } = new();

    public List<(string Name, int Offset)> Offsets { get; } = new();

    /// <exception cref="InvalidDataException">The package is truncated or its counts do not fit.</exception>
    public static AuditPackageData Read(byte[] data) =>
        TableFormat.Guard("auditing package", () =>
        {
            var reader = new TableReader(data);
            var package = new AuditPackageData { ArchiveFileName = reader.ReadString() };
            int dllLength = reader.ReadInt();
            package.Dll = dllLength > 0 ? reader.ReadBytes(dllLength) : null;
            package.Dependences.AddRange(DependenceTable.ReadEntries(reader));
            int tables = reader.ReadCount(6);
            for (int i = 0; i < tables; i++)
            {
                string name = reader.ReadString();
                package.Tables.Add((name, reader.ReadBytes(reader.ReadInt())));
            }

            int offsets = reader.ReadCount(6);
            for (int i = 0; i < offsets; i++)
            {
                package.Offsets.Add((reader.ReadString(), reader.ReadInt()));
            }

            return package;
        });

    public byte[] ToBytes()
    {
        var writer = new TableWriter().WriteString(ArchiveFileName);
        var dll = Dll ?? Array.Empty<byte>();
        writer.WriteInt(dll.Length).WriteBytes(dll);
        DependenceTable.WriteEntries(writer, Dependences.Select(d => (d.Name, (IReadOnlyList<string>)d.Dependences)).ToList());
        writer.WriteInt(Tables.Count);
        foreach (var (name, bytes) in Tables)
        {
            writer.WriteString(name).WriteInt(bytes.Length).WriteBytes(bytes);
        }

        writer.WriteInt(Offsets.Count);
        foreach (var (name, offset) in Offsets)
        {
            writer.WriteString(name).WriteInt(offset);
        }

        return writer.ToArray();
    }
}
