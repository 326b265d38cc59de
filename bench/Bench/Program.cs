using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Bench -- --filter '*'
    public static int Main(string[] args)
    {
        // The start-up benchmark's baseline: a whole process that only reads the files a start needs.
        if (args.Length == 2 && args[0] == Startup.FileReader.Command)
            return Startup.FileReader.ReadListed(args[1]);
        RunBenchmarks(args);
        return 0;
    }

    // Kept out of Main so the file reader starts without loading the benchmark library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunBenchmarks(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
