using System.Text;

namespace Engine.Assets;

/// <summary>
/// A bytes or text entry. Disposed when its bundle is unloaded with its objects;
/// a disposed asset refuses reads so a stale reference shows up at once.
/// </summary>
public sealed class TextAsset : IDisposable
{
    private byte[]? bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes;
    }

    public string Name { get; }

    public bool IsValid => bytes != null;

    public byte[] Bytes => bytes ?? throw new ObjectDisposedException(nameof(TextAsset), $"text asset {Name} was unloaded");

    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string Text => text ??= DecodeText(Bytes);

    public void Dispose()
    {
        bytes = null;
        text = null;
    }

    public override string ToString() => Name;

    private static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
