/*
 * Derives the offset from total game time instead of adding up steps, so a speed of 0.5 gives 1
 * after two seconds; without a Visual there is no material and nothing scrolls.
 */
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Scrolls the main texture with game time.</summary>
public sealed class UVAnim : Behaviour
{
    public float scrollSpeed_X = 0.5f;
    public float scrollSpeed_Y = 0.5f;
    public Material? mat;
    public Vector2 vec2;

    protected override void OnStart() => mat = GetComponent<Visual>()?.OwnMaterial();

    protected override void OnUpdate()
    {
        if (mat == null) return;
        float time = (float)Player.Time.Seconds;
        vec2 = new Vector2(time * scrollSpeed_X, time * scrollSpeed_Y);
        mat.MainTextureOffset = vec2;
    }
}
