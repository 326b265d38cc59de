using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY when it answers (scripts/test runs under
/// xvfb-run), else a private Xvfb started for these tests, so a bare `dotnet test` works too.
/// </summary>
public sealed partial class TestDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public string Name { get; }

    public TestDisplay()
    {
        try
        {
            DisplayCheck.EnsureDisplay();
            Name = Environment.GetEnvironmentVariable("DISPLAY")!;
            return;
        }
        catch (NoDisplayException)
        {
        }
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        try
        {
            _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("no X display and no Xvfb: run scripts/setup, or run tests through scripts/test", e);
        }
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var number = _xvfb.StandardOutput.ReadLine(); // Xvfb writes the display number once it accepts connections
        if (string.IsNullOrWhiteSpace(number))
            throw new InvalidOperationException("Xvfb exited without a display");
        Name = ":" + number.Trim();
    }

    /// <summary>Points this process at the display. The native environment must change too: the window library reads it, not .NET's copy.</summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        _ = SetNativeEnvironment("DISPLAY", Name, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        if (!_xvfb.HasExited)
            _xvfb.Kill();
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}
