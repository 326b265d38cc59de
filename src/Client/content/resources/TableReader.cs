using Client.Core;

namespace Client.Content.Resources;

/// <summary>
/// Reads the big-endian built-in tables from position 0. Counts are checked against the bytes left
/// before anything is allocated for them, so a damaged table fails instead of exhausting memory.
/// </summary>
public sealed class TableReader
{
    private readonly byte[] data;
    private int offset;

    public TableReader(byte[] data) => this.data = data ?? throw new ArgumentNullException(nameof(data));

    public int Position => offset;

    public int Remaining => data.Length - offset;

    public int ReadInt() => XBuffer.ReadInt(data, ref offset);

    public short ReadShort() => XBuffer.ReadShort(data, ref offset);

    public string ReadString() => XBuffer.ReadString(data, ref offset);

    /// <summary>A count of entries each at least <paramref name="minEntryBytes"/> long; 0 or below reads as none.</summary>
    /// <exception cref="InvalidDataException">More entries than the bytes left can hold.</exception>
    public int ReadCount(int minEntryBytes) => Checked(ReadInt(), minEntryBytes);

    public int ReadShortCount(int minEntryBytes) => Checked(ReadShort(), minEntryBytes);

    public byte[] ReadBytes(int length)
    {
        if (length < 0 || length > Remaining)
        {
            throw new InvalidDataException($"a block of {length} bytes at {offset} runs past the end ({data.Length})");
        }

        var bytes = data.AsSpan(offset, length).ToArray();
        offset += length;
        return bytes;
    }

    /// <summary>A short count, then that many strings (the dependence lists).</summary>
    public string[] ReadStringList()
    {
        int count = ReadShortCount(2);
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = ReadString();
        }

        return names;
    }

    private int Checked(int count, int minEntryBytes)
    {
        if (count <= 0)
        {
            return 0;
        }

        if ((long)count * minEntryBytes > Remaining)
        {
            throw new InvalidDataException($"a count of {count} at {offset} is more than the {Remaining} bytes left can hold");
        }

        return count;
    }
}
