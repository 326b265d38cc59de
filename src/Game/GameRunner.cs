using Engine.Raylib;
using Engine.Raylib.Fonts;
using Engine.Runtime;

namespace Game;

/// <summary>Runs the client's frames, in a window or headless, for as many frames as asked.</summary>
public static class GameRunner
{
    public const string WindowTitle = "Game Client";
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    public static void Run(GameOptions options)
    {
        if (options.Headless)
        {
            new HeadlessFrameLoop().Run(CountFrames(options, draw: null));
            return;
        }

        using var window = NativeWindow.Open(WindowTitle, WindowWidth, WindowHeight);
        using var audio = AudioDevice.Open();
        using var font = GlyphFont.LoadCjk();
        var placeholder = new PlaceholderScreen(font);
        window.Run(CountFrames(options, last =>
        {
            placeholder.Draw(window.Canvas);
            if (last && options.ScreenshotPath is { } path)
            {
                window.Canvas.SaveScreenshot(path);
                Log.Info($"screenshot saved to {path}");
            }
        }));
    }

    /// <summary>Wraps the frame body so the loop stops after the requested number of frames; the body learns which frame is the last.</summary>
    private static FrameCallback CountFrames(GameOptions options, Action<bool>? draw)
    {
        int done = 0;
        return _ =>
        {
            done++;
            bool last = options.Frames is { } limit && done >= limit;
            draw?.Invoke(last);
            return !last;
        };
    }
}
