using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The desktop window. One per process; every call on it must come from the thread that opened it.</summary>
public sealed class NativeWindow : IFrameLoop, IDisposable
{
    private static bool s_anyOpen;
    private bool _open;

    public Canvas Canvas { get; } = new();

    private NativeWindow() => _open = s_anyOpen = true;

    /// <summary>Checks that an X display answers, then opens the window.</summary>
    public static NativeWindow Open(string title, int width, int height, int targetFps = 60)
    {
        if (s_anyOpen)
            throw new InvalidOperationException("a window is already open; raylib has only one per process");
        using (DisplayCheck.Connect())
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib_cs.Raylib.InitWindow(width, height, title);
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new NoDisplayException("the window could not be created (no OpenGL? run scripts/setup)");
        Raylib_cs.Raylib.SetTargetFPS(targetFps);
        // Escape is a key the client handles (back on a remote); only closing the window quits.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        return new NativeWindow();
    }

    /// <summary>Frames between BeginDrawing and EndDrawing until the callback says stop or the window is closed.</summary>
    public void Run(FrameCallback frame)
    {
        var clock = new FrameClock();
        while (_open && !Raylib_cs.Raylib.WindowShouldClose())
        {
            Raylib_cs.Raylib.BeginDrawing();
            bool more;
            try
            {
                more = frame(clock.Tick());
            }
            finally
            {
                Raylib_cs.Raylib.EndDrawing();
            }
            if (!more)
                break;
        }
    }

    public void Dispose()
    {
        if (_open)
            Raylib_cs.Raylib.CloseWindow();
        _open = s_anyOpen = false;
    }
}
