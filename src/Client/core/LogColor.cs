namespace Client.Core;

/// <summary>An RGBA colour with channels from 0 to 1, as the console tints its entries.</summary>
public readonly record struct LogColor(float r, float g, float b, float a)
{
    public static readonly LogColor White = new(1f, 1f, 1f, 1f);
    public static readonly LogColor Yellow = new(1f, 0.92f, 0.016f, 1f);
    public static readonly LogColor Red = new(1f, 0f, 0f, 1f);
}
