using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>
/// A simple emitter: particles born at <see cref="Rate"/> per second leave the object's origin in a cone around
/// its local up at <see cref="Speed"/>, live <see cref="Lifetime"/> seconds and fade by <see cref="EndColor"/>.
/// Simulated each frame in scaled time from a seeded generator, so a seed replays the same particles; the
/// backend draws them as billboards through the object's <see cref="ParticleVisual"/>.
/// </summary>
public sealed class ParticleSource : Behaviour
{
    private readonly List<Particle> particles = [];
    private Random random = new(0);
    private int seed;
    private float emitDebt;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10f;

    public float Lifetime { get; set; } = 1f;

    public float Speed { get; set; } = 1f;

    public float Size { get; set; } = 0.2f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the end of a particle's life (its colour is blended towards it).</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Half-angle in degrees of the cone particles leave in; 180 sends them every way.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Live particles beyond this are not born.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Starts emitting when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Setting the seed restarts the random sequence.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            random = new Random(value);
        }
    }

    /// <summary>Emitting new particles.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing, or particles still alive after a stop.</summary>
    public bool HasParticlesOrPlaying => IsPlaying || particles.Count > 0;

    public int ParticleCount => particles.Count;

    public IReadOnlyList<Particle> Particles => particles;

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        particles.Clear();
        emitDebt = 0f;
    }

    /// <summary>Births <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < MaxParticles; i++) particles.Add(NewParticle());
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (what each frame does with the frame time).</summary>
    public void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f) return;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }

            p.Position += p.Velocity * dt;
            p.Color = Blend(Color, EndColor, p.NormalizedAge);
            particles[i] = p;
        }

        if (!IsPlaying || !(Rate > 0f)) return;
        emitDebt += Rate * dt;
        var due = (int)emitDebt;
        emitDebt -= due;
        Emit(due);
    }

    protected override void OnCreate()
    {
        if (GetComponent<ParticleVisual>() is null) SceneObject.AddComponent<ParticleVisual>();
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnUpdate() => Simulate(Player.Time.Delta);

    private Particle NewParticle()
    {
        var half = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        var cosTheta = 1f - (float)random.NextDouble() * (1f - MathF.Cos(half));
        var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        var phi = (float)random.NextDouble() * 2f * MathF.PI;
        var direction = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
        return new Particle
        {
            Position = Vector3.Zero,
            Velocity = direction * Speed,
            Lifetime = MathF.Max(1e-3f, Lifetime),
            Size = Size,
            Color = Color,
        };
    }

    private static Color Blend(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
