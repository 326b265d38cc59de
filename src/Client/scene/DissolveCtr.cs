using Engine.Render;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Dissolves the mesh from <see cref="startTime"/> on: "_Amount" rises by one over the time to <see cref="endTime"/>, then keeps rising.</summary>
public sealed class DissolveCtr : Behaviour
{
    public const string AmountProperty = "_Amount";

    public float startTime = 1;
    public float endTime = 4;
    public float t;
    public float v;
    public Material? mat;

    protected override void OnStart()
    {
        mat = GetComponent<MeshVisual>()?.OwnMaterial();
        mat?.SetFloat(AmountProperty, 0);
    }

    protected override void OnUpdate()
    {
        float dt = Player.Time.Delta;
        if (t >= startTime)
        {
            mat?.SetFloat(AmountProperty, v);
            v += dt / MathF.Max(0.01f, endTime - startTime);
        }

        if (t <= endTime) t += dt;
    }
}
