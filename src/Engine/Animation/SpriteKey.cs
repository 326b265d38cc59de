using Engine.Render;

namespace Engine.Animation;

/// <summary>A sprite shown from <paramref name="Time"/> seconds until the next frame's time.</summary>
public sealed record SpriteKey(float Time, Sprite Sprite);
