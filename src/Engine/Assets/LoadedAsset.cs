namespace Engine.Assets;

/// <summary>A decoded asset together with the entry it came from.</summary>
public sealed record LoadedAsset(string Name, AssetKind Kind, object Value);
