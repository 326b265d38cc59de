using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Bench -- --filter '*'
    // (or -- vm-ratios for the interpreter's quick side-by-side table)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "vm-ratios") VM.KernelRatios.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
