namespace Engine.Assets;

/// <summary>What an entry of a bundle holds. Stored as one byte; the numbers never change.</summary>
public enum AssetKind : byte
{
    Bytes = 1,
    Text = 2,
    /// <summary>A PNG image.</summary>
    Texture = 3,
    /// <summary>A texture plus a rectangle and a pivot.</summary>
    Sprite = 4,
    /// <summary>WAV or OGG data.</summary>
    AudioClip = 5,
    /// <summary>A serialised scene-object tree with its components and fields.</summary>
    ObjectTemplate = 6,
    Scene = 7,
    UiPackage = 8,
    Material = 9,
    AnimationClip = 10,
}
