namespace Engine.Assets;

/// <summary>One row of a bundle's entry table. The offset counts from the start of the payload.</summary>
public sealed record BundleEntry(string Name, AssetKind Kind, int Offset, int Length);
