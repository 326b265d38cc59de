using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;
using Bench.Idle;

namespace Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Bench -- --filter '*'
    // The idle screen's CPU cost, which is no BenchmarkDotNet case: dotnet run -c Release --project bench/Bench -- idle
    // The interpreter's quick side-by-side table: dotnet run -c Release --project bench/Bench -- vm-ratios
    public static int Main(string[] args)
    {
        // The start-up benchmark's baseline: a whole process that only reads the files a start needs.
        if (args.Length == 2 && args[0] == Startup.FileReader.Command)
            return Startup.FileReader.ReadListed(args[1]);
        if (args.Length > 0 && args[0] == "idle") return IdleCpu.Run(args);
        if (args.Length > 0 && args[0] == IdleCpu.BareWindowMode) return BareWindow.Run();
        if (args.Length > 0 && args[0] == "vm-ratios")
        {
            VM.KernelRatios.Run(args[1..]);
            return 0;
        }
        RunBenchmarks(args);
        return 0;
    }

    // Kept out of Main so the file reader starts without loading the benchmark library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunBenchmarks(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
