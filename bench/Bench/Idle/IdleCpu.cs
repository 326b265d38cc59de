using System.Diagnostics;
using System.Reflection;

namespace Bench.Idle;

/// <summary>
/// CPU seconds an idle screen costs: the built game resting on its language window, against a bare raylib
/// window drawing one rectangle at the same frame rate, each for the same wall time on its own Xvfb display
/// in the same run. Run with: dotnet run -c Release --project bench/Bench -- idle [--seconds 10]
/// </summary>
public static class IdleCpu
{
    public const string BareWindowMode = "bare-window";

    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);

    public static string GameExecutable { get; } = typeof(IdleCpu).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameExecutable").Value!;

    public static int Run(IReadOnlyList<string> args)
    {
        var seconds = 10;
        for (int i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--seconds" && int.TryParse(args[i + 1], out var s) && s > 0) seconds = s;
        var span = TimeSpan.FromSeconds(seconds);

        var data = Directory.CreateTempSubdirectory("idle-bench-data-").FullName;
        try
        {
            var game = Measure(GameExecutable, ["--data-dir", data], span);
            // This program again, in its baseline mode (through the host when started as "dotnet Bench.dll").
            var dll = typeof(IdleCpu).Assembly.Location;
            var host = Environment.ProcessPath ?? "dotnet";
            var bare = Path.GetFileNameWithoutExtension(host) == "dotnet"
                ? Measure(host, [dll, BareWindowMode], span)
                : Measure(host, [BareWindowMode], span);
            Console.WriteLine($"idle language window: {game:0.000} CPU s per {seconds} s");
            Console.WriteLine($"bare raylib window:   {bare:0.000} CPU s per {seconds} s");
            Console.WriteLine($"ratio: {(bare > 0 ? game / bare : double.NaN):0.00}");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>CPU seconds (user and system, all threads) the program spends in <paramref name="span"/> once settled.</summary>
    private static double Measure(string program, string[] args, TimeSpan span)
    {
        using var display = new BenchDisplay();
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Thread.Sleep(Settle);
            if (process.HasExited) throw new InvalidOperationException($"{program} exited early ({process.ExitCode})");
            var before = CpuSeconds(process.Id);
            Thread.Sleep(span);
            return CpuSeconds(process.Id) - before;
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
    }

    // Fields 14 and 15 of /proc/PID/stat, in clock ticks of 1/100 s on Linux.
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
