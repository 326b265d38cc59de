using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Asks the X server for a connection before raylib does: without a display, raylib's window
/// layer ends the process natively, with nothing a user can act on.
/// </summary>
public static partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    public static void EnsureDisplay()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new NoDisplayException("no X display: set DISPLAY or run under xvfb-run");
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (DllNotFoundException)
        {
            throw new NoDisplayException($"no X display: {X11} is missing (run scripts/setup)");
        }
        if (display == IntPtr.Zero)
            throw new NoDisplayException($"no X display: DISPLAY={name} does not answer; set DISPLAY or run under xvfb-run");
        _ = XCloseDisplay(display);
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
