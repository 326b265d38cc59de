using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Raylib;

namespace Client.Tests.Tv;

/// <summary>
/// The X display a window test draws on: DISPLAY when it answers (scripts/test runs under xvfb-run), else a
/// private Xvfb for this test, stopped on dispose.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? xvfb;

    public XDisplay()
    {
        try
        {
            DisplayCheck.EnsureDisplay();
            return;
        }
        catch (NoDisplayException)
        {
        }

        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb exited without a display");
        var name = ":" + number.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", name);
        _ = SetNativeEnvironment("DISPLAY", name, 1);
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit(5000);
        xvfb.Dispose();
    }

    // The window library reads the native environment, not .NET's copy of it.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);
}
