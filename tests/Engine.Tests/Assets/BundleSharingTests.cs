/*
 * Checks when two requests for a bundle get the same object. File bundles are shared by normalised
 * path and offset, both once open and while still waiting, and unloading ends the sharing. Memory
 * bundles are never shared in these tests, even for the same array.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class BundleSharingTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly BundleSystem system = new(backgroundWorker: false);

    public void Dispose()
    {
        system.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Open_bundle_is_shared_by_path_and_offset()
    {
        // The same bundle stored twice, so only the offset tells the two apart.
        var path = folder.Write("a.bundle", Fixtures.Sample().Concat(Fixtures.Sample()).ToArray());
        var first = system.LoadFromFile(path);

        // The extra "." segment must be resolved before paths are compared.
        Assert.Same(first, system.LoadFromFile(Path.Combine(folder.Path, ".", "a.bundle")));
        var async = system.LoadFromFileAsync(path);
        // The bundle is already open, so the operation is done without a call to Update.
        Assert.True(async.IsDone);
        Assert.Same(first, async.Bundle);
        Assert.NotSame(first, system.LoadFromFile(path, Fixtures.Sample().Length));
    }

    [Fact]
    public void Opening_bundle_is_shared_and_the_highest_priority_asked_wins()
    {
        var path = folder.Write("a.bundle", Fixtures.Sample());
        var first = system.LoadFromFileAsync(path, priority: 1);
        var second = system.LoadFromFileAsync(path, priority: 4);

        Assert.Same(first, second);
        // The second request joins the waiting one and lifts its priority from 1 to 4, leaving a
        // single load in the queue.
        Assert.Equal(4, first.Priority);
        Assert.Equal(1, system.WaitingLoads);
    }

    [Fact]
    public void Synchronous_open_of_a_waiting_bundle_completes_that_load_at_once()
    {
        var path = folder.Write("a.bundle", Fixtures.Sample());
        var operation = system.LoadFromFileAsync(path);
        Bundle? delivered = null;
        operation.Completed += op => delivered = ((BundleLoadOperation)op).Bundle;

        // Takes over the queued load and runs its callbacks before returning, without Update.
        var bundle = system.LoadFromFile(path);

        Assert.True(operation.IsDone);
        Assert.Same(bundle, delivered);
        Assert.Equal(0, system.WaitingLoads);
        // Running the queue afterwards must neither load the bundle again nor replace the one
        // delivered.
        system.RunWaitingLoads();
        system.Update();
        Assert.Same(bundle, operation.Bundle);
    }

    [Fact]
    public void Unloaded_bundle_is_opened_afresh()
    {
        var path = folder.Write("a.bundle", Fixtures.Sample());
        var first = system.LoadFromFile(path);

        // Unloading drops the shared entry, so the next open builds a new bundle while the old
        // object stays unloaded.
        first.Unload(false);

        var second = system.LoadFromFile(path);
        Assert.NotSame(first, second);
        Assert.True(second.IsLoaded);
        Assert.False(first.IsLoaded);
    }

    [Fact]
    public void Memory_bundles_are_separate_objects()
    {
        var bytes = Fixtures.Sample();

        Assert.NotSame(system.LoadFromMemory(bytes), system.LoadFromMemory(bytes));
    }
}
