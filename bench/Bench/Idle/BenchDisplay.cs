/*
 * Starts an Xvfb process, learns from its standard output which display it chose, and ends it on
 * Dispose.
 */
using System.Diagnostics;

namespace Bench.Idle;

/// <summary>A private Xvfb display; Xvfb picks a free number itself.</summary>
public sealed class BenchDisplay : IDisposable
{
    private readonly Process xvfb;

    public BenchDisplay()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start (run scripts/setup)");
        // Standard error is read and thrown away, so a full pipe cannot block Xvfb.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        // Blocks until Xvfb writes its number to descriptor 1; null means the stream closed first.
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb exited without a display");
        // A reply of "99" becomes ":99", the form the DISPLAY variable takes.
        Name = ":" + number.Trim();
    }

    public string Name { get; }

    public void Dispose()
    {
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit(5000);
        xvfb.Dispose();
    }
}
