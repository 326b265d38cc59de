using Engine.Maths;
using Engine.Particles;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Scales every particle emitter on its object and active descendants at creation.</summary>
public sealed class TeskParticleScaler : Behaviour
{
    public float ScaleSize = 1;

    protected override void OnCreate()
    {
        foreach (var emitter in SceneObject.GetComponentsInChildren<ParticleSource>())
            emitter.Transform.LocalScale = Vector3.One * ScaleSize;
    }
}
