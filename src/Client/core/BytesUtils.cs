namespace Client.Core;

/// <summary>Little-endian 32-bit integers in four bytes, for the script.</summary>
public static class BytesUtils
{
    /// <summary>Stores the highest byte first so a short array fails before anything changes.</summary>
    public static byte[] IntToBytes(byte[] bytes, int val)
    {
        bytes[3] = (byte)(val >> 24);
        bytes[2] = (byte)(val >> 16);
        bytes[1] = (byte)(val >> 8);
        bytes[0] = (byte)val;
        return bytes;
    }

    public static int BytesToInt(byte[] bytes, int offset)
    {
        return bytes[offset + 3] << 24 | bytes[offset + 2] << 16 | bytes[offset + 1] << 8 | bytes[offset];
    }
}
