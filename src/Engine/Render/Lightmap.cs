namespace Engine.Render;

/// <summary>One baked lightmap: its colour texture, and the optional direction and shadow-mask textures baked with it.</summary>
public sealed record Lightmap(Texture? Color, Texture? Direction = null, Texture? ShadowMask = null);
