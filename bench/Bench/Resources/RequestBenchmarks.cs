/*
 * Packs a generated content folder once per payload size, then times loading bundles from it
 * through ResManager. Request drives the bundle system by hand until the callback sets done, then
 * collects, so that the next invocation has to load again. The system, its host and ResManager are
 * process-wide state that Setup prepares before any benchmark runs.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Content;
using Client.Content.Resources;
using Engine.Assets;
using Pack;

namespace Bench.Resources;

/// <summary>
/// Requesting a bundle that is already on disk, until its callback runs and it is collected again, against
/// reading the same file with <see cref="File.ReadAllBytes(string)"/>: a standalone built-in file synchronously
/// and asynchronously, and the same bytes out of the built-in archive. Then many requests: 1,000 names, each
/// with two of ten shared dependences. Payloads from 16 KiB to 8 MiB.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class RequestBenchmarks
{
    public const int Names = 1000;

    /// <summary>
    /// The GUID gives each benchmark process its own folder, so runs cannot disturb each other and
    /// Cleanup can delete it whole.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "bench-resources-" + Guid.NewGuid().ToString("N"));
    private BundleSystem bundles = null!;
    private string diskFile = string.Empty;
    private bool done;
    private Action<string> onLoaded = null!;

    /// <summary>
    /// Changes only the "disk" and "arch" bundles; the many-names benchmark loads the "small"
    /// source and does the same work at each size.
    /// </summary>
    [Params(16 * 1024, 256 * 1024, 8 * 1024 * 1024)]
    public int PayloadBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string source = Path.Combine(root, "source");
        string package = Path.Combine(root, "package");
        // The fixed seed repeats the same bytes in each run, and random bytes hardly compress.
        var random = new Random(7);
        var payload = new byte[PayloadBytes];
        random.NextBytes(payload);
        Directory.CreateDirectory(Path.Combine(source, "big"));
        File.WriteAllBytes(Path.Combine(source, "big", "payload.bin"), payload);
        Directory.CreateDirectory(Path.Combine(source, "small"));
        File.WriteAllText(Path.Combine(source, "small", "note.txt"), "note");

        var list = new StringBuilder();
        // Both bundles share the "big" source, so they differ only in being a standalone file or
        // part of the archive.
        list.Append("""{ "name": "disk", "source": "big", "standalone": true }, { "name": "arch", "source": "big" },""");
        for (int d = 0; d < 10; d++)
        {
            list.Append($$"""{ "name": "d{{d}}", "source": "small" },""");
        }

        for (int i = 0; i < Names; i++)
        {
            // The offset of 3 makes the two dependences differ: n9 gets d9 and d2. Each of the ten
            // is shared by 200 names.
            list.Append($$"""{ "name": "n{{i}}", "source": "small", "dependences": ["d{{i % 10}}", "d{{(i + 3) % 10}}"] },""");
        }

        // Each entry was added with a comma after it, so the last comma is trimmed to keep the
        // JSON valid.
        File.WriteAllText(Path.Combine(source, "content.json"), $$"""{ "archive": "res.bib", "bundles": [ {{list.ToString().TrimEnd(',')}} ] }""");
        Packer.Run(new PackOptions { SourceFolder = source, PackageFolder = package });

        PathUtil.Configure(package, Path.Combine(root, "data"));
        // Without a background worker, waiting loads run where Request calls RunWaitingLoads, on
        // the benchmark's own thread.
        bundles = new BundleSystem(backgroundWorker: false);
        BundleHost.System = bundles;
        ResDepManager.Singleton.LoadDeps(false);
        // The policy does nothing; the benchmarks call GC themselves.
        ResManager.Singleton.SetGCPolicy(() => { });
        diskFile = PathUtil.GetABBuildinPath("disk")!;
        // Kept in a field so that no delegate is allocated within the timed request.
        onLoaded = _ => done = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bundles.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(diskFile).Length;

    [Benchmark]
    public bool RequestFromDiskSync() => Request("disk", ResPriority.Sync);

    [Benchmark]
    public bool RequestFromDiskAsync() => Request("disk", ResPriority.Async);

    [Benchmark]
    public bool RequestFromArchiveSync() => Request("arch", ResPriority.Sync);

    /// <summary>Per request: 1,000 names with their dependences loaded, then all collected.</summary>
    [Benchmark(OperationsPerInvoke = Names)]
    public int RequestManyWithDependences()
    {
        var manager = ResManager.Singleton;
        for (int i = 0; i < Names; i++)
        {
            // There is no callback and no update loop here; the count below is read straight after
            // these Sync requests.
            manager.Request("n" + i, null, ResPriority.Sync, true);
        }

        // Read before the collection, which would otherwise change the count.
        int loaded = manager.LoadedAssets.Count;
        manager.GC(true);
        return loaded;
    }

    private bool Request(string name, ResPriority priority)
    {
        // Cleared before the request, because a callback that runs inside the call would otherwise
        // have its result wiped and the loop would not end.
        done = false;
        ResManager.Singleton.Request(name, onLoaded, priority, true);
        while (!done)
        {
            bundles.RunWaitingLoads();
            bundles.Update();
        }

        ResManager.Singleton.GC(false);
        return done;
    }
}
