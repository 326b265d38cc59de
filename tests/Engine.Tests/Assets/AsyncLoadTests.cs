/*
 * Checks the two-stage life of asynchronous loads: the work runs first, by priority, and the
 * operation completes later, inside Update. Most tests use a system without a background worker,
 * so RunWaitingLoads does the queued work on the test's thread and the order is repeatable. The
 * last test uses a real worker and pumps Update until the operation is done.
 */
using System.Diagnostics;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class AsyncLoadTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly BundleSystem system = new(backgroundWorker: false);

    /// <summary>
    /// The system goes before the folder that its bundles were read from.
    /// </summary>
    public void Dispose()
    {
        system.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Loads_run_highest_priority_first_and_complete_only_in_update()
    {
        var order = new List<string>();
        var ops = new Dictionary<string, BundleLoadOperation>();
        foreach (var (name, priority) in new[] { ("low", 1), ("high", 5), ("mid", 3), ("mid2", 3), ("raised", 0) })
        {
            ops[name] = system.LoadFromFileAsync(folder.Write(name, Fixtures.OneText(name, name)), priority: priority);
            ops[name].Completed += _ => order.Add(name);
        }

        // Raised from 0 to 4 while still waiting, so it runs between 5 and 3. The two loads of
        // priority 3 keep the order they were asked for.
        ops["raised"].Priority = 4;
        system.RunWaitingLoads();

        // The work is finished here, yet no callback has run and progress stays at 0.9 until
        // Update completes the operations.
        Assert.Empty(order);
        Assert.All(ops.Values, op => Assert.Equal(0.9f, op.Progress));
        system.Update();
        Assert.Equal(new[] { "high", "raised", "mid", "mid2", "low" }, order);
        Assert.All(ops.Values, op => Assert.Equal(1f, op.Progress));
    }

    [Fact]
    public void Priority_is_fixed_once_the_load_has_begun()
    {
        var operation = system.LoadFromFileAsync(folder.Write("a", Fixtures.Sample()), priority: 2);
        system.RunWaitingLoads();

        // Setting it now is ignored without an exception.
        operation.Priority = 9;

        Assert.Equal(2, operation.Priority);
    }

    [Fact]
    public void Asset_loads_run_by_priority_and_undecodable_entries_are_left_out_of_all()
    {
        var bundle = system.LoadFromMemory(Fixtures.Sample());
        var order = new List<string>();
        var blob = bundle.LoadAssetAsync("blob", priority: 1);
        var config = bundle.LoadAssetAsync("config", AssetKind.Text, priority: 3);
        var all = bundle.LoadAllAssetsAsync(priority: 2);
        var missing = bundle.LoadAssetAsync("missing", priority: 0);
        blob.Completed += _ => order.Add("blob");
        config.Completed += _ => order.Add("config");
        all.Completed += _ => order.Add("all");
        missing.Completed += _ => order.Add("missing");

        system.RunWaitingLoads();
        system.Update();

        // Completion follows the priorities 3, 2, 1, 0, not the order of the requests.
        Assert.Equal(new[] { "config", "all", "blob", "missing" }, order);
        Assert.Equal("hello", Fixtures.Text(config.Asset));
        // Synchronous and asynchronous loads of one entry give the same object.
        Assert.Same(bundle.LoadAsset("blob"), blob.Asset);
        // The sample's texture entry has no decoder in this system, so three of its four entries
        // come back.
        Assert.Equal(new[] { "config", "blob", "config" }, all.AllAssets.Select(a => a.Name));
        // A name that is not in the bundle gives a null asset without counting as an error.
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);
    }

    [Fact]
    public void A_throwing_callback_does_not_stop_the_others_and_late_handlers_run_at_once()
    {
        var operation = system.LoadFromMemoryAsync(Fixtures.Sample());
        int calls = 0;
        // Added first, so the counting handler is reached only if the exception is contained.
        operation.Completed += _ => throw new InvalidOperationException("callback fault");
        operation.Completed += _ => calls++;
        system.RunWaitingLoads();
        system.Update();

        // The operation is already done, so this handler runs during the subscription and brings
        // the count to 2.
        operation.Completed += _ => calls++;

        Assert.Equal(2, calls);
    }

    [Fact]
    public void Background_worker_loads_and_the_pump_completes()
    {
        using var threaded = new BundleSystem();
        var path = folder.Write("a", Fixtures.Sample());
        var open = threaded.LoadFromFileAsync(path);

        PumpUntilDone(threaded, open);
        var asset = open.Bundle!.LoadAssetAsync("config");
        PumpUntilDone(threaded, asset);

        Assert.Equal("hello", Fixtures.Text(asset.Asset));
    }

    /// <summary>
    /// Completion happens only in Update, so waiting without calling it would never end. The time
    /// limit turns a stuck load into a failed assertion instead of a hanging test run.
    /// </summary>
    private static void PumpUntilDone(BundleSystem pumped, LoadOperation operation)
    {
        var clock = Stopwatch.StartNew();
        while (!operation.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            pumped.Update();
            Thread.Yield();
        }

        Assert.True(operation.IsDone);
    }
}
