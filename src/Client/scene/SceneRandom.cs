namespace Client.Scene;

/// <summary>
/// Random numbers for the spawning effects: values in [0, 1] and the seed of the shuffles. Time-seeded by
/// default; <see cref="Seed"/> makes every later draw and shuffle repeat.
/// </summary>
public static class SceneRandom
{
    private static Random values = new();
    private static int? shuffleSeed;

    public static void Seed(int seed)
    {
        values = new Random(seed);
        shuffleSeed = seed;
    }

    /// <summary>A value in [0, 1].</summary>
    public static float Value() => (float)values.NextDouble();

    /// <summary>A uniform value between the two bounds (in either order).</summary>
    public static float Range(float a, float b) => a + (b - a) * Value();

    /// <summary>A generator for one shuffle.</summary>
    internal static Random ShuffleGenerator() => shuffleSeed is { } seed ? new Random(seed) : new Random(Environment.TickCount);

    internal static void Reset()
    {
        values = new Random();
        shuffleSeed = null;
    }
}
