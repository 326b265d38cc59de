using System.Buffers.Binary;
using System.Text;

namespace Client.Core;

/// <summary>
/// Big-endian codec over a caller's byte array with a moving position. Stateless, so any thread may
/// use it on an array it alone touches. Writers check room first and change nothing when it is short;
/// readers fail with the platform's range error when the position lies outside the array.
/// </summary>
public static class XBuffer
{
    public static readonly int intSize = sizeof(int);
    public static readonly int shortSize = sizeof(short);
    public static readonly int longSize = sizeof(long);
    public static readonly int floatSize = sizeof(float);
    public static readonly int doubleSize = sizeof(double);
    public static readonly int byteSize = sizeof(byte);
    public static readonly int sbyteSize = sizeof(sbyte);
    public static readonly int boolSize = sizeof(bool);

    /// <summary>The count field is read back as a signed 16-bit number, so longer strings cannot round-trip.</summary>
    public const int MaxStringBytes = short.MaxValue;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static void WriteInt(int value, byte[] buffer, ref int offset)
    {
        BinaryPrimitives.WriteInt32BigEndian(Room(buffer, offset, intSize), value);
        offset += intSize;
    }

    public static void WriteShort(short value, byte[] buffer, ref int offset)
    {
        BinaryPrimitives.WriteInt16BigEndian(Room(buffer, offset, shortSize), value);
        offset += shortSize;
    }

    public static void WriteLong(long value, byte[] buffer, ref int offset)
    {
        BinaryPrimitives.WriteInt64BigEndian(Room(buffer, offset, longSize), value);
        offset += longSize;
    }

    public static void WriteFloat(float value, byte[] buffer, ref int offset)
    {
        BinaryPrimitives.WriteInt32BigEndian(Room(buffer, offset, floatSize), BitConverter.SingleToInt32Bits(value));
        offset += floatSize;
    }

    public static void WriteDouble(double value, byte[] buffer, ref int offset)
    {
        BinaryPrimitives.WriteInt64BigEndian(Room(buffer, offset, doubleSize), BitConverter.DoubleToInt64Bits(value));
        offset += doubleSize;
    }

    public static void WriteByte(byte value, byte[] buffer, ref int offset)
    {
        Room(buffer, offset, byteSize)[0] = value;
        offset += byteSize;
    }

    public static void WriteSByte(sbyte value, byte[] buffer, ref int offset)
    {
        Room(buffer, offset, sbyteSize)[0] = unchecked((byte)value);
        offset += sbyteSize;
    }

    public static void WriteBool(bool value, byte[] buffer, ref int offset)
    {
        Room(buffer, offset, boolSize)[0] = value ? (byte)1 : (byte)0;
        offset += boolSize;
    }

    /// <summary>
    /// Writes a 16-bit byte count and the UTF-8 bytes. A text of more than <see cref="MaxStringBytes"/>
    /// bytes is refused with an argument error: its count would read back wrong, and growing the
    /// buffer (the answer to <see cref="XBufferOutOfIndexException"/>) would never help.
    /// </summary>
    public static void WriteString(string? value, byte[] buffer, ref int offset)
    {
        value ??= string.Empty;
        int count = Utf8.GetByteCount(value);
        if (count > MaxStringBytes)
            throw new ArgumentException($"string of {count} UTF-8 bytes exceeds the {MaxStringBytes}-byte limit", nameof(value));

        Span<byte> target = Room(buffer, offset, shortSize + count);
        BinaryPrimitives.WriteInt16BigEndian(target, (short)count);
        Utf8.GetBytes(value, target[shortSize..]);
        offset += shortSize + count;
    }

    public static int ReadInt(byte[] buffer, ref int offset)
    {
        int value = BinaryPrimitives.ReadInt32BigEndian(Source(buffer, offset, intSize));
        offset += intSize;
        return value;
    }

    public static short ReadShort(byte[] buffer, ref int offset)
    {
        short value = BinaryPrimitives.ReadInt16BigEndian(Source(buffer, offset, shortSize));
        offset += shortSize;
        return value;
    }

    public static long ReadLong(byte[] buffer, ref int offset)
    {
        long value = BinaryPrimitives.ReadInt64BigEndian(Source(buffer, offset, longSize));
        offset += longSize;
        return value;
    }

    /// <summary>Reads without touching the caller's bytes, so the same position reads the same value twice.</summary>
    public static float ReadFloat(byte[] buffer, ref int offset)
    {
        float value = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32BigEndian(Source(buffer, offset, floatSize)));
        offset += floatSize;
        return value;
    }

    public static double ReadDouble(byte[] buffer, ref int offset)
    {
        double value = BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64BigEndian(Source(buffer, offset, doubleSize)));
        offset += doubleSize;
        return value;
    }

    public static byte ReadByte(byte[] buffer, ref int offset)
    {
        byte value = Source(buffer, offset, byteSize)[0];
        offset += byteSize;
        return value;
    }

    public static sbyte ReadSByte(byte[] buffer, ref int offset)
    {
        sbyte value = unchecked((sbyte)Source(buffer, offset, sbyteSize)[0]);
        offset += sbyteSize;
        return value;
    }

    public static bool ReadBool(byte[] buffer, ref int offset)
    {
        bool value = Source(buffer, offset, boolSize)[0] != 0;
        offset += boolSize;
        return value;
    }

    /// <summary>
    /// A negative count, or one that runs past the end, fails with an argument error after the
    /// position has moved over the count.
    /// </summary>
    public static string ReadString(byte[] buffer, ref int offset)
    {
        short count = ReadShort(buffer, ref offset);
        if (count == 0)
            return string.Empty;
        string value = Utf8.GetString(buffer, offset, count);
        offset += count;
        return value;
    }

    private static Span<byte> Room(byte[] buffer, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        if ((long)offset + size > buffer.Length)
            throw new XBufferOutOfIndexException();
        return buffer.AsSpan(offset, size);
    }

    private static ReadOnlySpan<byte> Source(byte[] buffer, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || (long)offset + size > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(offset), offset, $"{size} bytes at this position run outside an array of {buffer.Length}");
        return buffer.AsSpan(offset, size);
    }
}
