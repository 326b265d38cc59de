/*
 * Writes and reads numbers and strings in a byte array, big-endian, moving the caller's offset
 * past each value. Values must be read in the order and with the types they were written, since
 * nothing in the bytes marks either. The Write methods check for room first and throw
 * XBufferOutOfIndexException with buffer and offset untouched; BaseMessage catches it, enlarges
 * its scratch buffer and writes the body again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Client.Core;

// Temporary stand-in; see README.md in this folder.
public class XBufferOutOfIndexException : Exception
{
}

public static class XBuffer
{
    public static void WriteInt(int value, byte[] buffer, ref int offset)
    {
        if (buffer.Length < offset + 4) throw new XBufferOutOfIndexException();
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(offset), value);
        offset += 4;
    }

    public static void WriteLong(long value, byte[] buffer, ref int offset)
    {
        if (buffer.Length < offset + 8) throw new XBufferOutOfIndexException();
        BinaryPrimitives.WriteInt64BigEndian(buffer.AsSpan(offset), value);
        offset += 8;
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" is written as 00 02 C3 A9 and moves
    /// offset by 4. Null is written like an empty string and reads back as one.
    /// </summary>
    public static void WriteString(string? value, byte[] buffer, ref int offset)
    {
        var bytes = Encoding.UTF8.GetBytes(value ?? "");
        if (buffer.Length < offset + 2 + bytes.Length) throw new XBufferOutOfIndexException();
        BinaryPrimitives.WriteInt16BigEndian(buffer.AsSpan(offset), (short)bytes.Length);
        bytes.CopyTo(buffer, offset + 2);
        offset += 2 + bytes.Length;
    }

    /// <summary>
    /// Too few bytes left raise ArgumentOutOfRangeException here, not XBufferOutOfIndexException,
    /// before offset moves.
    /// </summary>
    public static int ReadInt(byte[] buffer, ref int offset)
    {
        var value = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(offset));
        offset += 4;
        return value;
    }

    public static long ReadLong(byte[] buffer, ref int offset)
    {
        var value = BinaryPrimitives.ReadInt64BigEndian(buffer.AsSpan(offset));
        offset += 8;
        return value;
    }

    public static string ReadString(byte[] buffer, ref int offset)
    {
        int count = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(offset));
        offset += 2;
        var text = Encoding.UTF8.GetString(buffer, offset, count);
        offset += count;
        return text;
    }
}
