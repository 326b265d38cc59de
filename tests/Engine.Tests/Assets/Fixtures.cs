using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

internal static class Fixtures
{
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
        int total = BinaryPrimitives.ReadInt32LittleEndian(bundle.AsSpan(8));
        SHA256.HashData(bundle.AsSpan(52, total - 52), bundle.AsSpan(20, 32));
        return bundle;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
