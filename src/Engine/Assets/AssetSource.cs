namespace Engine.Assets;

/// <summary>What a decoder gets: the entry, its bytes, and the bundle (to reach other entries, such as a sprite's texture).</summary>
public sealed record AssetSource(Bundle Bundle, BundleEntry Entry, ReadOnlyMemory<byte> Data)
{
    public string Name => Entry.Name;

    public AssetKind Kind => Entry.Kind;
}
