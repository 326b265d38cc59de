/*
 * Reverses the bytes of signed 16-, 32- and 64-bit integers on a little-endian host and returns
 * them unchanged on a big-endian one.
 */
using System.Buffers.Binary;

namespace Client.Core;

/// <summary>Host order to network order and back; both directions are the same swap.</summary>
public static class BigEndian
{
    /// <summary>
    /// On a little-endian host 0x0102 becomes 0x0201, and a second swap restores it.
    /// </summary>
    public static short ToBigEndian(short value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static int ToBigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static long ToBigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    public static short FromBigEndian(short value) => ToBigEndian(value);
    public static int FromBigEndian(int value) => ToBigEndian(value);
    public static long FromBigEndian(long value) => ToBigEndian(value);
}
