/*
 * Checks how AssetLoader queues asset loads from an open bundle, and how the GoLoader component
 * uses the resource manager to place an instance in the scene. A ResourceRig made for each test
 * supplies the engine, bundles and resource manager, and its Frame and FrameUntil calls move
 * asynchronous work forward. The GoLoader tests follow the reference count of "hero" to see that
 * what was taken is given back.
 */
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Assets;
using Engine.Scene;

namespace Client.Tests.Content.Resources;

[Collection(ProcessWideState.Name)]
public sealed class AssetLoaderTests : IDisposable
{
    private readonly ResourceRig rig = new();

    public void Dispose() => rig.Dispose();

    private static AssetLoader Loader => AssetLoader.Singleton;

    [Fact]
    public void At_most_thirteen_workers_run_and_the_rest_wait_in_order()
    {
        var bundle = rig.Bundles.LoadFromMemory(ResourceRig.BundleBytes(("t", "text")));
        var done = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            // Each callback needs its own copy; capturing the loop variable would make them all
            // report its final value, 30.
            int n = i;
            Loader.LoadAssetAsync(bundle, "t", null, (_, _) => done.Add(n), ResPriority.Async);
        }

        Assert.Equal(AssetLoader.MaxWorkers, Loader.nowCoroutineNum);
        // With thirteen workers busy, 17 of the 30 requests wait. They must still complete in
        // request order, 0 to 29.
        Assert.Equal(30 - AssetLoader.MaxWorkers, Loader.WaitingCount);
        Assert.True(rig.FrameUntil(() => done.Count == 30));
        Assert.Equal(Enumerable.Range(0, 30), done);
        // Workers may outlive the last callback, so a few more frames pass before the count is
        // expected to be zero. The request after that shows an idle loader starts a worker again.
        rig.Frame(2);
        Assert.Equal(0, Loader.nowCoroutineNum);

        Loader.LoadAssetAsync(bundle, "t", null, (_, _) => done.Add(99), ResPriority.Slow);
        Assert.Equal(1, Loader.nowCoroutineNum);
    }

    [Fact]
    public void Sync_loads_at_once_and_a_load_without_callback_does_nothing()
    {
        var bundle = rig.Bundles.LoadFromMemory(ResourceRig.BundleBytes(("t", "text")));
        bool called = false;
        Loader.LoadAssetAsync(bundle, "t", typeof(TextAsset), (_, _) => called = true, ResPriority.Sync);
        Assert.True(called);

        // Without a callback nobody could receive the asset, so neither call may leave a queued
        // request or a waiting bundle load behind.
        Loader.LoadAsset(bundle, "t", null, null);
        Loader.LoadAssetAsync(bundle, "t", null, null, ResPriority.Async);
        rig.Frame(3);
        Assert.Equal(0, Loader.WaitingCount);
        Assert.Equal(0, rig.Bundles.WaitingLoads);
    }

    [Fact]
    public void A_go_loader_puts_the_instance_under_itself_and_gives_its_reference_back_when_destroyed()
    {
        var holder = new SceneObject("holder");
        var loader = holder.AddComponent<GoLoader>();
        // The fields are set after AddComponent, so the loader has to read them on a later frame
        // and not while it is being added.
        loader.resName = "hero";
        loader.layer = "UI";
        loader.async = true;

        Assert.True(rig.FrameUntil(() => holder.Transform.ChildCount == 1));
        var hero = holder.Transform.GetChild(0).SceneObject;
        Assert.Equal("hero", hero.Name);
        // The layer is checked on a child of the instance, which shows that it is applied below
        // the root too.
        Assert.Equal(Layers.UI, hero.Transform.Find("weapon")!.SceneObject.Layer);
        Assert.Equal(1, rig.Res.LoadedAssets["hero"].refNum);

        holder.DestroyImmediate();
        // Destroying the holder returns the reference, yet the entry stays in LoadedAssets with a
        // count of 0.
        Assert.Equal(0, rig.Res.LoadedAssets["hero"].refNum);
    }

    [Fact]
    public void A_go_loader_destroyed_before_its_bundle_arrives_never_instantiates()
    {
        var holder = new SceneObject("holder");
        var loader = holder.AddComponent<GoLoader>();
        loader.resName = "hero";
        loader.async = true;
        // One step lets the component start its request; the holder is then destroyed while the
        // bundle is still on its way. The load itself runs to the end, but must leave no reference
        // and no object.
        rig.Engine.Player.Step(0.1);
        holder.DestroyImmediate();

        Assert.True(rig.FrameUntil(() => rig.Res.IsResLoaded("hero")));
        rig.Frame(3);
        Assert.Equal(0, rig.Res.LoadedAssets["hero"].refNum);
        Assert.Null(SceneObject.Find("hero"));
    }
}
