/*
 * Drives a timed fade and removes the object afterwards. OnStart notes the clock and takes the
 * mesh's material, switching the component off when there is none. OnUpdate then derives the alpha
 * from the elapsed time in each frame and destroys the object once lifeCycle has passed.
 */
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Fades the mesh out over its life: the alpha of "_Color" and "_OutlineColor" is the seconds left; then the object goes.</summary>
public sealed class FadeInOut : Behaviour
{
    public const string ColorProperty = "_Color";
    public const string OutlineProperty = "_OutlineColor";

    public float lifeCycle = 2;
    public float startTime;
    public Material? mat;

    protected override void OnStart()
    {
        startTime = (float)Player.Time.Seconds;
        mat = GetComponent<MeshVisual>()?.OwnMaterial();
        if (mat == null) Enabled = false;
    }

    protected override void OnUpdate()
    {
        float elapsed = (float)Player.Time.Seconds - startTime;
        if (elapsed > lifeCycle)
        {
            EngineObject.DestroyImmediate(SceneObject);
            return;
        }

        if (mat == null) return;
        // The alpha is in seconds, not a fraction of the life: with lifeCycle 2 it is 1.5 after
        // half a second and falls below 1 only in the last second.
        SetAlpha(mat, ColorProperty, lifeCycle - elapsed);
        SetAlpha(mat, OutlineProperty, lifeCycle - elapsed);
    }

    private static void SetAlpha(Material material, string property, float alpha)
    {
        var c = material.GetColor(property);
        material.SetColor(property, new Color(c.R, c.G, c.B, alpha));
    }
}
