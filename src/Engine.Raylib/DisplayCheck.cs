using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Asks the X server for a connection before raylib does: without a display, raylib's window
/// layer ends the process natively, with nothing a user can act on.
/// </summary>
public static partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>Attempts before giving up: an X server whose last client just left resets, and refuses connections meanwhile.</summary>
    private const int Attempts = 5;

    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(100);

    public static void EnsureDisplay() => Connect().Dispose();

    /// <summary>
    /// A connection to the display, kept until disposed. Hold it while the window opens, so the server
    /// has a client throughout and cannot reset between this check and the window layer's own connection.
    /// </summary>
    public static IDisposable Connect()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new NoDisplayException("no X display: set DISPLAY or run under xvfb-run");
        for (int attempt = 1; ; attempt++)
        {
            IntPtr display;
            try
            {
                display = XOpenDisplay(name);
            }
            catch (DllNotFoundException)
            {
                throw new NoDisplayException($"no X display: {X11} is missing (run scripts/setup)");
            }
            if (display != IntPtr.Zero)
                return new Connection(display);
            if (attempt == Attempts)
                throw new NoDisplayException($"no X display: DISPLAY={name} does not answer; set DISPLAY or run under xvfb-run");
            Thread.Sleep(RetryPause);
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
                _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
