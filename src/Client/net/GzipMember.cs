using System.IO.Compression;

namespace Client.Net;

/// <summary>
/// Reads exactly one gzip member (RFC 1952): its head, its deflate body and the trailer that checks both the
/// CRC-32 and the length of what came out. The platform's gzip reader stops quietly when the input runs out
/// and never looks at the trailer, so a cut or damaged payload would pass for a short valid one.
/// </summary>
internal static class GzipMember
{
    private const int TrailerSize = 8;
    private const byte FlagHeadCrc = 0x02;
    private const byte FlagExtra = 0x04;
    private const byte FlagName = 0x08;
    private const byte FlagComment = 0x10;
    private const byte ReservedFlags = 0xE0;

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Inflates <paramref name="input"/> into <paramref name="output"/> (emptied first), copying through
    /// <paramref name="copyBuffer"/> and stopping past <paramref name="maxSize"/> bytes. Throws
    /// <see cref="InvalidDataException"/> for anything but one whole member whose trailer matches.
    /// </summary>
    public static void Inflate(ReadOnlySpan<byte> input, MemoryStream output, byte[] copyBuffer, int maxSize)
    {
        int body = HeadLength(input);
        if (input.Length - body < TrailerSize)
            throw new InvalidDataException("gzip member without its trailer");
        int bodyLength = input.Length - body - TrailerSize;

        output.SetLength(0);
        using (var deflate = new DeflateStream(new MemoryStream(input.Slice(body, bodyLength).ToArray(), writable: false), CompressionMode.Decompress))
        {
            int read;
            while ((read = deflate.Read(copyBuffer, 0, copyBuffer.Length)) > 0)
            {
                if (output.Length + read > maxSize)
                    throw new InvalidDataException("gzip payload inflates past " + maxSize + " bytes");
                output.Write(copyBuffer, 0, read);
            }
        }

        var trailer = input[^TrailerSize..];
        uint expectedCrc = ReadUInt32(trailer);
        uint expectedLength = ReadUInt32(trailer[4..]);
        var inflated = output.GetBuffer().AsSpan(0, (int)output.Length);
        if (Crc32(inflated) != expectedCrc || unchecked((uint)inflated.Length) != expectedLength)
            throw new InvalidDataException("gzip member is cut short or damaged: its trailer does not match");
    }

    /// <summary>Where the deflate body starts, after the fixed head and its optional fields.</summary>
    private static int HeadLength(ReadOnlySpan<byte> input)
    {
        if (input.Length < 10 || input[0] != 0x1f || input[1] != 0x8b || input[2] != 8)
            throw new InvalidDataException("not a gzip member");
        byte flags = input[3];
        if ((flags & ReservedFlags) != 0)
            throw new InvalidDataException("gzip head with reserved flags set");
        int at = 10;
        if ((flags & FlagExtra) != 0)
        {
            Need(input, at, 2);
            at += 2 + (input[at] | (input[at + 1] << 8));
        }
        if ((flags & FlagName) != 0)
            at = PastZero(input, at);
        if ((flags & FlagComment) != 0)
            at = PastZero(input, at);
        if ((flags & FlagHeadCrc) != 0)
        {
            Need(input, at, 2);
            uint headCrc = Crc32(input[..at]) & 0xFFFF;
            if (headCrc != (uint)(input[at] | (input[at + 1] << 8)))
                throw new InvalidDataException("gzip head checksum does not match");
            at += 2;
        }
        Need(input, at, 0);
        return at;
    }

    private static int PastZero(ReadOnlySpan<byte> input, int at)
    {
        Need(input, at, 0);
        int zero = input[at..].IndexOf((byte)0);
        if (zero < 0)
            throw new InvalidDataException("gzip head field without its end");
        return at + zero + 1;
    }

    private static void Need(ReadOnlySpan<byte> input, int at, int count)
    {
        if (at + count > input.Length)
            throw new InvalidDataException("gzip head is cut short");
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> bytes) =>
        (uint)(bytes[0] | (bytes[1] << 8) | (bytes[2] << 16) | (bytes[3] << 24));

    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
