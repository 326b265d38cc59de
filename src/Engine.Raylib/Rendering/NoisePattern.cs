namespace Engine.Raylib.Rendering;

/// <summary>
/// The fixed noise dissolving surfaces cut against when their material brings none: every texel's red,
/// green and blue hold one value spread evenly below 255, so an amount of 0 cuts nothing and 1 cuts all.
/// </summary>
public static class NoisePattern
{
    public const int Size = 64;

    public static byte[] Pixels()
    {
        var rgba = new byte[Size * Size * 4];
        var state = 0x2545F491u;
        for (var i = 0; i < Size * Size; i++)
        {
            // xorshift: the same pattern on every run.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var value = (byte)(state % 255);
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = value;
            rgba[i * 4 + 3] = 255;
        }

        return rgba;
    }
}
