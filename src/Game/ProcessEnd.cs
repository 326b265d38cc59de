using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// Ends the process once the run has shut everything down in order (servers stopped, prefs and log closed).
/// The runtime's own shutdown would then only rewrite the start-up compile profile, about 30 ms; while that
/// profile is current the process ends at once instead, with the same exit code.
/// </summary>
public static class ProcessEnd
{
    public static int Now(int exitCode, bool writeJitProfile)
    {
        if (writeJitProfile || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return exitCode;
        Console.Out.Flush();
        Console.Error.Flush();
        Exit(exitCode);
        return exitCode;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void Exit(int status);
}
