using BenchmarkDotNet.Running;
using Bench.Idle;

namespace Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Bench -- --filter '*'
    // The idle screen's CPU cost, which is no BenchmarkDotNet case: dotnet run -c Release --project bench/Bench -- idle
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "idle") return IdleCpu.Run(args);
        if (args.Length > 0 && args[0] == IdleCpu.BareWindowMode) return BareWindow.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
