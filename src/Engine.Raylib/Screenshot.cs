namespace Engine.Raylib;

/// <summary>
/// Screen captures to a chosen path. raylib's own screenshot call writes beside the working
/// directory whatever folder it is given, so we read the screen and export the image ourselves.
/// </summary>
public static class Screenshot
{
    public static void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Shapes and text wait in raylib's batch until the frame ends; draw them before reading back.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, full))
                throw new IOException($"could not write screenshot {full}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
