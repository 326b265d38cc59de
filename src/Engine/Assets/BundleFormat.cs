namespace Engine.Assets;

/// <summary>
/// Layout of a bundle, all numbers little-endian:
/// magic "BNDL", u16 format version, u16 reserved (0), i32 total length, i32 entry count,
/// i32 table length, a 32-byte digest field over everything after the header; then the entry table
/// (per entry: name as 7-bit-length UTF-8, kind byte, i32 offset, i32 length) and the payload.
/// Version 2 keeps the 64-bit XXH3 of that span in the field's first 8 bytes and zeros in the rest;
/// version 1 kept its SHA-256 and is still read. The digest is there to catch damage (a cut-short or
/// overwritten file), not forgery: downloads are checked against their list's MD5 before they are used.
/// The total length makes a bundle self-delimiting, so archives are plain concatenations.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "BNDL"u8;
    public const ushort Version = 2;
    public const ushort Sha256Version = 1;
    public const int HeaderSize = 52;
    public const int DigestOffset = 20;
    public const int DigestSize = 32;
    public const int Xxh3Size = 8;

    // Empty name (1 length byte) + kind + offset + length.
    public const int MinEntrySize = 10;

    public static bool IsKnownKind(byte kind) => kind >= (byte)AssetKind.Bytes && kind <= (byte)AssetKind.AnimationClip;
}
