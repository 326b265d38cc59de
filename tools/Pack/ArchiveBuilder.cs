namespace Pack;

/// <summary>Bundles end to end in one file; each bundle's offset is where it starts.</summary>
internal sealed class ArchiveBuilder
{
    private readonly MemoryStream stream = new();

    public int Add(byte[] bundle)
    {
        int offset = checked((int)stream.Length);
        stream.Write(bundle);
        return offset;
    }

    public byte[] ToArray() => stream.ToArray();
}
