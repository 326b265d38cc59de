using System.Text;

namespace Engine.Assets;

/// <summary>A built-in text asset: its name and bytes; the text is the bytes read as UTF-8 (a leading byte-order mark dropped).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public string Text => new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}
