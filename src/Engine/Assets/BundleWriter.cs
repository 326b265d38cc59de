/*
 * Collects named blobs in a list and serialises them on demand into a single byte array. That
 * array holds a fixed header, then a table with one record per entry, then the payloads back to
 * back in the same order. ToArray does the whole layout, and WriteTo and Save merely pass its
 * result on. Nothing is consumed by it, so entries can be added afterwards and the bundle built
 * again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>Builds one bundle in memory. Entries keep the order in which they were added; names may repeat.</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Data)> entries = new();

    public int Count => entries.Count;

    public BundleWriter Add(string name, AssetKind kind, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!BundleFormat.IsKnownKind((byte)kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind");
        }

        // The span is copied, so the caller may reuse its buffer once Add returns.
        entries.Add((name, kind, data.ToArray()));
        return this;
    }

    public BundleWriter AddBytes(string name, ReadOnlySpan<byte> data) => Add(name, AssetKind.Bytes, data);

    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public byte[] ToArray()
    {
        var table = new MemoryStream();
        // Kept as a long so the running sum cannot wrap; the checked cast below throws
        // OverflowException if an entry would start past int.MaxValue.
        long payloadLength = 0;
        Span<byte> numbers = stackalloc byte[8];
        foreach (var (name, kind, data) in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            WriteSevenBit(table, (uint)nameBytes.Length);
            table.Write(nameBytes);
            table.WriteByte((byte)kind);
            // Offsets count from the start of the payload area, not of the bundle: entries of 5
            // and 3 bytes get offsets 0 and 5.
            BinaryPrimitives.WriteInt32LittleEndian(numbers, checked((int)payloadLength));
            BinaryPrimitives.WriteInt32LittleEndian(numbers[4..], data.Length);
            table.Write(numbers);
            payloadLength += data.Length;
        }

        long total = BundleFormat.HeaderSize + table.Length + payloadLength;
        if (total > int.MaxValue)
        {
            throw new InvalidOperationException("bundle larger than 2 GiB");
        }

        var bytes = new byte[total];
        var span = bytes.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], (int)total);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], (int)table.Length);
        table.GetBuffer().AsSpan(0, (int)table.Length).CopyTo(span[BundleFormat.HeaderSize..]);
        int at = BundleFormat.HeaderSize + (int)table.Length;
        foreach (var entry in entries)
        {
            entry.Data.CopyTo(span[at..]);
            at += entry.Data.Length;
        }

        // Must stay last, since it is handed the finished header, table and payloads.
        BundleDigest.Write(span);
        return bytes;
    }

    public void WriteTo(Stream stream) => stream.Write(ToArray());

    public void Save(string path) => File.WriteAllBytes(path, ToArray());

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set on every byte but the last:
    /// 300 becomes 0xAC 0x02, and 0 is a single zero byte.
    /// </summary>
    private static void WriteSevenBit(Stream stream, uint value)
    {
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        stream.WriteByte((byte)value);
    }
}
