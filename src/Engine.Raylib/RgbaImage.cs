/*
 * Loads an image file through raylib and copies its pixels into a managed array, so the native
 * image is released before Load returns and the indexer reads plain memory.
 */
namespace Engine.Raylib;

/// <summary>Decoded pixels of an image file (8-bit RGBA, rows top to bottom). Decoding needs no window.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels)
{
    public static unsafe RgbaImage Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"no image at {path}", path);
        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Data == null)
            throw new IOException($"could not decode image {path}");
        try
        {
            // The copy below reads Width * Height * 4 bytes, so other pixel formats must first
            // become four bytes per pixel.
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RgbaImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public DrawColor this[int x, int y]
    {
        get
        {
            // With Width 10, x 2 and y 1 give (10 + 2) * 4 = 48.
            int i = (y * Width + x) * 4;
            return new DrawColor(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}
