using System.Buffers.Binary;

namespace Engine.Raylib.Fonts;

/// <summary>Bounds-checked big-endian reads over font bytes, so a damaged file fails with a clear error instead of an index exception.</summary>
internal readonly struct BigEndianReader(byte[] data)
{
    public byte[] Data => data;

    public ushort UInt16(long offset) => BinaryPrimitives.ReadUInt16BigEndian(Slice(offset, 2));
    public short Int16(long offset) => BinaryPrimitives.ReadInt16BigEndian(Slice(offset, 2));
    public uint UInt32(long offset) => BinaryPrimitives.ReadUInt32BigEndian(Slice(offset, 4));
    public string Tag(long offset) => System.Text.Encoding.ASCII.GetString(Slice(offset, 4));

    public ReadOnlySpan<byte> Slice(long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length)
            throw new FontFormatException($"font data ends early (wanted {length} bytes at {offset}, file has {data.Length})");
        return data.AsSpan((int)offset, (int)length);
    }
}
