namespace Client.Tv;

internal static class FloatCompare
{
    /// <summary>Equal within a relative millionth, or a few float steps near zero.</summary>
    public static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8);
}
