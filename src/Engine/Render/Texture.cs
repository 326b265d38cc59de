namespace Engine.Render;

/// <summary>
/// An image by size, optionally with RGBA pixel data (4 bytes a pixel, rows from the top). The backend uploads
/// the pixels and uploads again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size cannot be negative");
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA data, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixel data, or null for a texture known only by size (a render target, a placeholder).</summary>
    public byte[]? Rgba { get; private set; }

    /// <summary>Goes up every time the pixels change.</summary>
    public int Version { get; private set; }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"expected {Width * Height * 4} bytes of RGBA data", nameof(rgba));
        Rgba = rgba;
        Version++;
    }

    /// <summary>Call after editing <see cref="Rgba"/> in place.</summary>
    public void MarkChanged() => Version++;
}
