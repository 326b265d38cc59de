namespace Player.Tests.Harness;

public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>Every channel within <paramref name="tolerance"/> of the other colour's.</summary>
    public bool Near(Rgb other, int tolerance = 10) =>
        Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance && Math.Abs(B - other.B) <= tolerance;

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}
