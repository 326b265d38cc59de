using Engine.Render;

namespace Engine.UI;

/// <summary>Loads the texture of an external image URL for loaders; null when it cannot.</summary>
public delegate Texture? UITextureLoader(string url);
