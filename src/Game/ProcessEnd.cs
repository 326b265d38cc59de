using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// Ends the process once the run has shut everything down in order (servers stopped, prefs and log closed).
/// The runtime's own shutdown would then only rewrite the start-up compile profile, about 30 ms; while that
/// profile is current the process ends at once instead, with the same exit code.
/// </summary>
public static partial class ProcessEnd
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

    // Generated at build time, so the last call of a run compiles no marshalling stub.
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int status);
}
