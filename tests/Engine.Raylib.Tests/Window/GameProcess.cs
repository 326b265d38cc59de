/*
 * Starts Game.dll from the test output folder under the dotnet host, waits up to 30 seconds and
 * returns the exit code with both output streams. A run that overstays is killed with its children
 * and reported as a TimeoutException.
 */
using System.Diagnostics;

namespace Engine.Raylib.Tests.Window;

/// <summary>Runs the built Game executable as a child, so a native fault cannot take the test host down.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(string? display, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // The child inherits this process's environment, so a null display has to remove DISPLAY
        // explicitly.
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Game {string.Join(' ', args)} did not finish in 30 s");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
