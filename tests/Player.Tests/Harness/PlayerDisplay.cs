using System.Diagnostics;

namespace Player.Tests.Harness;

/// <summary>
/// A private X display for one game run: Xvfb picks a free number itself and keeps its frame buffer in a file,
/// which is where the screenshots come from.
/// </summary>
public sealed class PlayerDisplay : IDisposable
{
    public const int ScreenWidth = 1600;
    public const int ScreenHeight = 900;

    private readonly Process xvfb;
    private readonly string folder;

    public PlayerDisplay()
    {
        folder = Directory.CreateTempSubdirectory("player-display-").FullName;
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-fbdir", folder, "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(arg);
        try
        {
            xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("no Xvfb: run scripts/setup", e);
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLine(); // written once the server takes connections
        if (string.IsNullOrWhiteSpace(number))
            throw new InvalidOperationException("Xvfb exited without a display");
        Name = ":" + number.Trim();
        FrameBufferFile = Path.Combine(folder, "Xvfb_screen0");
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    public string FrameBufferFile { get; }

    /// <summary>The whole screen's frame buffer as it is now.</summary>
    public byte[] ReadFrameBuffer()
    {
        using var file = new FileStream(FrameBufferFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (!xvfb.HasExited)
            xvfb.Kill();
        xvfb.WaitForExit(5000);
        xvfb.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
