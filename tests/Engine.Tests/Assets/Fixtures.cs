/*
 * Builds the small bundles the asset tests share, and rewrites finished bundle bytes for damage
 * and old-version tests. The rewriting relies on a 52-byte header with the total length at 8 and a
 * 32-byte digest field at 20.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

internal static class Fixtures
{
    /// <summary>
    /// The damage tests edit the first entry by fixed positions, so its name, kind and place must
    /// stay as they are.
    /// </summary>
    public static byte[] Sample() => new BundleWriter()
        .AddText("config", "hello")
        .AddBytes("blob", new byte[] { 1, 2, 3, 4 })
        .Add("logo", AssetKind.Texture, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })
        .AddText("config", "second config")
        .ToArray();

    public static byte[] OneText(string name, string text) => new BundleWriter().AddText(name, text).ToArray();

    public static string Text(object? asset) => Assert.IsType<TextAsset>(asset).Text;

    /// <summary>Recomputes the digest so damage behind it reaches the table checks.</summary>
    public static byte[] Resign(byte[] bundle)
    {
        // Must still hold the true length, as it decides how many bytes after the header are
        // hashed.
        int total = BinaryPrimitives.ReadInt32LittleEndian(bundle.AsSpan(8));
        // The hash fills only 8 of the 32 bytes, and the loader expects the rest to be zero.
        bundle.AsSpan(20, 32).Clear();
        BinaryPrimitives.WriteUInt64LittleEndian(bundle.AsSpan(20), XxHash3.HashToUInt64(bundle.AsSpan(52, total - 52)));
        return bundle;
    }

    /// <summary>The same bundle in the first format version, which kept a SHA-256 of everything after the header.</summary>
    public static byte[] AsSha256Version(byte[] bundle)
    {
        // Works on a copy, unlike Resign, which edits the caller's array.
        var old = (byte[])bundle.Clone();
        int total = BinaryPrimitives.ReadInt32LittleEndian(old.AsSpan(8));
        BinaryPrimitives.WriteUInt16LittleEndian(old.AsSpan(4), 1);
        SHA256.HashData(old.AsSpan(52, total - 52), old.AsSpan(20, 32));
        return old;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
