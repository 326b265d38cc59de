using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Startup;

/// <summary>
/// A warm start of the built game, as a whole process: headless, against its local servers, with nothing to
/// update and the language chosen on the first start, until the script's entry has returned. The baseline
/// is a whole process of the same runtime that reads the files such a start needs (package, served content,
/// data folder). Build the game first: dotnet build src/Game -c Release.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class StartupBenchmarks
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bench-startup-" + Guid.NewGuid().ToString("N"));
    private string gameDll = string.Empty;
    private string readerDll = string.Empty;
    private string dataDir = string.Empty;
    private string fileList = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        string root = RepositoryRoot();
        string gameFolder = Path.Combine(root, "src", "Game", "bin", "Release", "net10.0");
        gameDll = Path.Combine(gameFolder, "Game.dll");
        readerDll = Path.Combine(root, "bench", "Bench", "bin", "Release", "net10.0", "Bench.dll");
        if (!File.Exists(gameDll) || !File.Exists(readerDll))
            throw new InvalidOperationException("build first: dotnet build src/Game -c Release (and run this from bench/Bench in Release)");

        dataDir = Path.Combine(folder, "data");
        Directory.CreateDirectory(dataDir);
        // The first start's language choice, so no window waits for a player.
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), """{ "__Language_Set__": { "type": "string", "value": "chinese" } }""");
        WarmStart();

        var files = new[] { Path.Combine(gameFolder, "package"), Path.Combine(gameFolder, "server"), dataDir }
            .SelectMany(f => Directory.GetFiles(f, "*", SearchOption.AllDirectories));
        fileList = Path.Combine(folder, "files.txt");
        File.WriteAllLines(fileList, files);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark(Baseline = true)]
    public int ReadFiles() => Run(readerDll, FileReader.Command, fileList);

    [Benchmark]
    public int WarmStart() => Run(gameDll, "--headless", "--quit-at-script", "--frames", "3000", "--data-dir", dataDir);

    private static int Run(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish in 60 s");
        }

        process.WaitForExit();
        return process.ExitCode == 0 ? 0 : throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {process.ExitCode}");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("run from inside the repository");
    }
}
