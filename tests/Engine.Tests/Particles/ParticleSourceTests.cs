/*
 * Steps a TestPlayer in tenths of a second and checks how many particles a ParticleSource holds
 * and how they move. MakeEmitter fixes rate, lifetime and speed, so counts can be worked out by
 * hand and only the seed differs between emitters.
 */
using Engine.Particles;
using Engine.Scene;

namespace Engine.Tests.Particles;

public class ParticleSourceTests
{
    private static ParticleSource MakeEmitter(int seed)
    {
        var emitter = new SceneObject("fx").AddComponent<ParticleSource>();
        emitter.Seed = seed;
        emitter.Rate = 10f;
        emitter.Lifetime = 1f;
        emitter.Speed = 2f;
        return emitter;
    }

    [Theory]
    [InlineData(1, 1)]     // it starts and emits in the same frame
    [InlineData(5, 5)]
    [InlineData(30, 10)]   // births are balanced by deaths after one lifetime
    public void Counts_follow_rate_and_lifetime(int frames, int expected)
    {
        using var test = new TestPlayer();
        var emitter = MakeEmitter(7);
        // Ten births a second make one per step of 0.1, and a lifetime of one second is ten steps,
        // so 30 steps leave 10 alive.
        test.Step(frames, 0.1);
        Assert.Equal(expected, emitter.ParticleCount);
        Assert.NotNull(emitter.GetComponent<ParticleVisual>());
    }

    [Fact]
    public void A_seed_replays_the_same_particles()
    {
        using var test = new TestPlayer();
        var a = MakeEmitter(42);
        var b = MakeEmitter(42);
        var c = MakeEmitter(43);
        test.Step(6, 0.1);
        Assert.Equal(a.Particles.Select(p => p.Velocity), b.Particles.Select(p => p.Velocity));
        Assert.NotEqual(a.Particles.Select(p => p.Velocity), c.Particles.Select(p => p.Velocity));
        Assert.All(a.Particles, p => Assert.Equal(2f, p.Velocity.Length, 3));
        // The cosine of 25° is about 0.906, so the upward part of a speed of 2 is at least about
        // 1.81, just above the 1.8 tested.
        Assert.All(a.Particles, p => Assert.True(p.Velocity.Y > 0.9f * 2f)); // inside the 25° cone
    }

    [Fact]
    public void Stop_lets_particles_die_out_and_clear_removes_them_at_once()
    {
        using var test = new TestPlayer();
        var emitter = MakeEmitter(1);
        test.Step(10, 0.1);
        emitter.Stop();
        Assert.False(emitter.IsPlaying);
        test.Step(1, 0.1);
        Assert.True(emitter.HasParticlesOrPlaying);
        // Eleven steps after Stop even the youngest particle has outlived its one second.
        test.Step(10, 0.1);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.HasParticlesOrPlaying);

        emitter.Play();
        // Asks for more than the limit, so the count must end exactly at MaxParticles.
        emitter.Emit(5000);
        Assert.Equal(emitter.MaxParticles, emitter.ParticleCount);
        emitter.Clear();
        Assert.Equal(0, emitter.ParticleCount);
    }
}
