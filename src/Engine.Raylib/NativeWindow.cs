using System.Diagnostics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: resizable, opened at a size that fits the screen when asked, F11 toggling a borderless fullscreen.
/// Frames are paced by sleeping between them, not by spinning. One per process; every call on it must come from
/// the thread that opened it.
/// </summary>
public sealed class NativeWindow : IFrameLoop, IDisposable
{
    public const KeyboardKey FullscreenKey = KeyboardKey.F11;
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    private static bool s_anyOpen;
    private readonly int _targetFps;
    private bool _open;
    private bool _keep;

    public Canvas Canvas { get; } = new();

    private NativeWindow(int targetFps)
    {
        _targetFps = targetFps;
        _open = s_anyOpen = true;
    }

    /// <summary>Checks that an X display answers, then opens the window.</summary>
    /// <param name="fitScreen">Scale the window down and centre it when it would not fit the screen with room to spare.</param>
    public static NativeWindow Open(string title, int width, int height, int targetFps = 60, bool fitScreen = false)
    {
        if (s_anyOpen)
            throw new InvalidOperationException("a window is already open; raylib has only one per process");
        using (DisplayCheck.Connect())
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib_cs.Raylib.InitWindow(width, height, title);
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new NoDisplayException("the window could not be created (no OpenGL? run scripts/setup)");
        // The loop paces itself; raylib's own wait ends in a spin.
        Raylib_cs.Raylib.SetTargetFPS(0);
        // Escape is a key the client handles (back on a remote); only closing the window quits.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (fitScreen)
            FitToScreen(width, height);
        return new NativeWindow(targetFps);
    }

    /// <summary>
    /// Frames between BeginDrawing and EndDrawing until the callback says stop or the window is closed. A frame
    /// that calls <see cref="KeepLastFrame"/> presents nothing: only the input is polled.
    /// </summary>
    public void Run(FrameCallback frame)
    {
        var clock = new FrameClock();
        var period = TimeSpan.FromSeconds(1.0 / Math.Max(1, _targetFps));
        var pace = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        var presented = TimeSpan.MinValue;
        var state = WindowState.Now();
        while (_open && !Raylib_cs.Raylib.WindowShouldClose())
        {
            var now = WindowState.Now();
            // A due redraw the previous frame skipped is still due.
            RedrawDue = (RedrawDue && _keep) || presented == TimeSpan.MinValue || pace.Elapsed - presented >= RefreshInterval || now != state || Raylib_cs.Raylib.IsWindowResized();
            state = now;
            _keep = false;
            Raylib_cs.Raylib.BeginDrawing();
            bool more;
            try
            {
                more = frame(clock.Tick());
            }
            finally
            {
                if (_keep)
                {
                    Raylib_cs.Raylib.PollInputEvents();
                }
                else
                {
                    Raylib_cs.Raylib.EndDrawing();
                    presented = pace.Elapsed;
                }
            }
            if (!more)
                break;
            if (Raylib_cs.Raylib.IsKeyPressed(FullscreenKey))
                ToggleFullscreen();

            due += period;
            var wait = due - pace.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            else if (wait < -period)
                due = pace.Elapsed; // fell behind (a long frame): start a fresh schedule rather than rush to catch up
        }
    }

    /// <summary>
    /// How long a window may go on showing one frame without presenting it again: nothing tells it when another
    /// window uncovered it, so it repaints now and then.
    /// </summary>
    public static TimeSpan RefreshInterval { get; } = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// True during a frame that must be drawn and presented whatever it holds: the first, one after the window was
    /// resized, refocused, minimised or restored, or once <see cref="RefreshInterval"/> has passed since the last.
    /// </summary>
    public bool RedrawDue { get; private set; } = true;

    /// <summary>
    /// Called during a frame that drew nothing because it would repeat the last one: the screen keeps showing
    /// that one. A frame with <see cref="RedrawDue"/> set should draw instead; until one does, it stays set.
    /// </summary>
    public void KeepLastFrame() => _keep = true;

    private readonly record struct WindowState(bool Focused, bool Minimized, bool Hidden)
    {
        public static WindowState Now() =>
            new(Raylib_cs.Raylib.IsWindowFocused(), Raylib_cs.Raylib.IsWindowMinimized(), Raylib_cs.Raylib.IsWindowHidden());
    }

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    public static void ToggleFullscreen() => Raylib_cs.Raylib.ToggleBorderlessWindowed();

    public void Dispose()
    {
        if (_open)
            Raylib_cs.Raylib.CloseWindow();
        _open = s_anyOpen = false;
    }

    private static void FitToScreen(int width, int height)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var (w, h, x, y) = WindowFit.On(width, height, Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        if (w != width || h != height)
            Raylib_cs.Raylib.SetWindowSize(w, h);
        var origin = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        Raylib_cs.Raylib.SetWindowPosition((int)origin.X + x, (int)origin.Y + y);
    }
}
