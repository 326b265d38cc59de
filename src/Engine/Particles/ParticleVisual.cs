using Engine.Render;

namespace Engine.Particles;

/// <summary>Draws the particles of the emitter on the same object as camera-facing quads (added by the emitter).</summary>
public sealed class ParticleVisual : Visual
{
    public ParticleSource? Emitter => GetComponent<ParticleSource>();
}
