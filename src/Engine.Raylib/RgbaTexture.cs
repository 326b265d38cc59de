/*
 * Owns one raylib texture from Create until Dispose. Create and Update both go through CheckSize
 * before native code reads the span by raw pointer, so the span must hold exactly the bytes the
 * texture size calls for. The size is fixed at creation; a different size needs a new object.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>A GPU texture made from 8-bit RGBA pixel data, rows top to bottom.</summary>
public sealed class RgbaTexture : IDisposable
{
    private Texture2D _texture;

    public int Width { get; }
    public int Height { get; }

    internal Texture2D Texture => _texture;

    private RgbaTexture(Texture2D texture, int width, int height)
    {
        _texture = texture;
        Width = width;
        Height = height;
    }

    /// <summary>Uploads the pixels; needs an open window.</summary>
    public static unsafe RgbaTexture Create(int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckSize(width, height, rgba);
        // Pins the span so the garbage collector cannot move it during the upload. The Image only
        // borrows this memory, so it must not be unloaded.
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0)
                throw new InvalidOperationException($"could not create a {width}x{height} texture (no open window?)");
            return new RgbaTexture(texture, width, height);
        }
    }

    /// <summary>Replaces all pixels; the size stays.</summary>
    public unsafe void Update(ReadOnlySpan<byte> rgba)
    {
        CheckSize(Width, Height, rgba);
        fixed (byte* pixels = rgba)
            Raylib_cs.Raylib.UpdateTexture(_texture, pixels);
    }

    private static void CheckSize(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is empty");
        // The product is computed as long because 40000x40000 needs 6,400,000,000 bytes, more than
        // an int holds.
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
            Raylib_cs.Raylib.UnloadTexture(_texture);
        // Clearing the id makes a second Dispose skip the unload.
        _texture = default;
    }
}
