/*
 * Fills and checks the digest field in a bundle's header; the hash covers only the bytes from
 * HeaderSize on, so writing the field does not change the value it holds.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Engine.Assets;

/// <summary>The header's digest of everything after the header, by format version.</summary>
internal static class BundleDigest
{
    public static void Write(Span<byte> bundle)
    {
        var field = bundle.Slice(BundleFormat.DigestOffset, BundleFormat.DigestSize);
        // Leaves bytes 8 to 31 zero once the hash fills the first eight, as Matches demands.
        field.Clear();
        BinaryPrimitives.WriteUInt64LittleEndian(field, XxHash3.HashToUInt64(bundle[BundleFormat.HeaderSize..]));
    }

    /// <summary>True when the digest field matches the bytes after the header.</summary>
    public static bool Matches(ReadOnlySpan<byte> bundle, ushort version)
    {
        var field = bundle.Slice(BundleFormat.DigestOffset, BundleFormat.DigestSize);
        var body = bundle[BundleFormat.HeaderSize..];
        if (version == BundleFormat.Sha256Version)
        {
            Span<byte> sha = stackalloc byte[BundleFormat.DigestSize];
            SHA256.HashData(body, sha);
            return sha.SequenceEqual(field);
        }

        // Any version but Sha256Version lands here, so callers must have refused unknown versions
        // first, as ReadTotalLength does.
        return field[BundleFormat.Xxh3Size..].IndexOfAnyExcept((byte)0) < 0
            && BinaryPrimitives.ReadUInt64LittleEndian(field) == XxHash3.HashToUInt64(body);
    }
}
