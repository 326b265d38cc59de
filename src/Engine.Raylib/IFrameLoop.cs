namespace Engine.Raylib;

/// <summary>Something that drives frames: the native window, or a headless loop.</summary>
public interface IFrameLoop
{
    /// <summary>Calls <paramref name="frame"/> once per frame until it returns false or the loop is closed.</summary>
    void Run(FrameCallback frame);
}
