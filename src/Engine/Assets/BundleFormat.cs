namespace Engine.Assets;

/// <summary>
/// Layout of a bundle, all numbers little-endian:
/// magic "BNDL", u16 format version, u16 reserved (0), i32 total length, i32 entry count,
/// i32 table length, 32-byte SHA-256 of everything after the header; then the entry table
/// (per entry: name as 7-bit-length UTF-8, kind byte, i32 offset, i32 length) and the payload.
/// The total length makes a bundle self-delimiting, so archives are plain concatenations.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "BNDL"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 52;
    public const int DigestOffset = 20;
    public const int DigestSize = 32;

    // Empty name (1 length byte) + kind + offset + length.
    public const int MinEntrySize = 10;

    public static bool IsKnownKind(byte kind) => kind >= (byte)AssetKind.Bytes && kind <= (byte)AssetKind.AnimationClip;
}
