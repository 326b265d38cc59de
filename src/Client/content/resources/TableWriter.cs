/*
 * Builds a table in memory through chained Write calls that share one buffer and offset. Each
 * write first calls Ensure for its exact size, because XBuffer writes into the array it is given,
 * and ToArray then copies out only the bytes written.
 */
using Client.Core;

namespace Client.Content.Resources;

/// <summary>Writes the big-endian built-in tables, growing its buffer as needed.</summary>
public sealed class TableWriter
{
    private byte[] buffer = new byte[256];
    private int offset;

    public TableWriter WriteInt(int value)
    {
        Ensure(XBuffer.intSize);
        XBuffer.WriteInt(value, buffer, ref offset);
        return this;
    }

    public TableWriter WriteShort(short value)
    {
        Ensure(XBuffer.shortSize);
        XBuffer.WriteShort(value, buffer, ref offset);
        return this;
    }

    public TableWriter WriteString(string value)
    {
        // Room for the short length prefix plus the UTF-8 bytes, which can outnumber the
        // characters.
        Ensure(XBuffer.shortSize + System.Text.Encoding.UTF8.GetByteCount(value));
        XBuffer.WriteString(value, buffer, ref offset);
        return this;
    }

    public TableWriter WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(offset));
        offset += bytes.Length;
        return this;
    }

    public TableWriter WriteStringList(IReadOnlyList<string> names)
    {
        // Checked before anything is written, so a refused list leaves the table unchanged.
        if (names.Count > short.MaxValue)
        {
            throw new ArgumentException($"a list of {names.Count} names is longer than a short count holds", nameof(names));
        }

        WriteShort((short)names.Count);
        foreach (var name in names)
        {
            WriteString(name);
        }

        return this;
    }

    public byte[] ToArray() => buffer.AsSpan(0, offset).ToArray();

    private void Ensure(int size)
    {
        if (offset + size > buffer.Length)
        {
            // Doubles, or grows to the exact need if that is more: 4 bytes at offset 254 give 512,
            // while 1000 bytes at offset 0 give 1000.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, offset + size));
        }
    }
}
