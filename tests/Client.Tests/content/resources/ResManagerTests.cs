/*
 * Exercises the client's bundle manager through a rig that packs real bundles, drives a manual
 * clock and runs waiting loads only when a frame is stepped. A test typically requests a bundle,
 * steps frames if the request was not synchronous, then checks LoadedAssets, LoadingTasks and the
 * captured log. Much of it turns on the reference count: loaded dependants, handed-out objects and
 * pooled instances each hold one reference on a bundle, and collection passes over a bundle that
 * is still referenced. The manager is a process-wide singleton, so each test builds its own rig
 * and disposes it to reset that state.
 */
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Assets;
using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Content.Resources;

/// <summary>
/// Putting the class in the shared collection keeps xUnit from running it in parallel with other
/// tests of that collection, which would otherwise change the same singletons and static paths
/// under it.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ResManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so bundles, clock and log
    /// start fresh even between the rows of a theory.
    /// </summary>
    private readonly ResourceRig rig = new();

    public void Dispose() => rig.Dispose();

    private ResManager Res => rig.Res;

    [Fact]
    public void A_sync_request_loads_the_dependences_first_and_calls_back_before_it_returns()
    {
        var seen = new List<string>();
        Res.Request("ui_login", name =>
        {
            seen.Add(name);
            // Checked inside the callback because the order matters: the dependences must already
            // be loaded when the requester is told, not merely by the time Request returns.
            Assert.True(Res.IsResLoaded("base") && Res.IsResLoaded("font"));
        }, ResPriority.Sync);

        Assert.Equal(new[] { "ui_login" }, seen);
        // Each dependence is held once by ui_login. The requested bundle itself stays at 0,
        // because Request loads without taking a reference for the caller.
        Assert.Equal(1, Res.LoadedAssets["base"].refNum);
        Assert.Equal(1, Res.LoadedAssets["font"].refNum);
        Assert.Equal(0, Res.LoadedAssets["ui_login"].refNum);
        Assert.Empty(Res.LoadingTasks);
    }

    [Fact]
    public void Async_requests_merge_into_one_task_and_every_callback_fires_once()
    {
        var seen = new List<string>();
        Res.Request("ui_login", n => seen.Add("first " + n), ResPriority.Slow);
        Res.Request("ui_login", n => seen.Add("second " + n), ResPriority.Frame);

        // The dependences get tasks of their own, so one request for ui_login queues three. The
        // second request adds none; it only changes the priority of the waiting task from Slow to
        // Frame.
        Assert.Equal(new[] { "base", "font", "ui_login" }, Res.LoadingTasks.Keys.Order());
        Assert.Equal(ResPriority.Frame, Res.LoadingTasks["ui_login"].priority);
        Assert.True(rig.FrameUntil(() => seen.Count == 2));
        // The extra frames give a callback that was wrongly kept a chance to fire a second time
        // before the list is compared.
        rig.Frame(3);

        Assert.Equal(new[] { "first ui_login", "second ui_login" }, seen);
        Assert.Equal(1, Res.LoadedAssets["base"].refNum);
    }

    [Fact]
    public void A_sync_request_merged_into_a_waiting_task_completes_it_at_once()
    {
        var seen = new List<string>();
        Res.Request("ui_login", n => seen.Add("async"), ResPriority.Async);
        Res.Request("ui_login", n => seen.Add("sync"), ResPriority.Sync);

        // No frame has been stepped yet, so the synchronous request must have finished the waiting
        // task itself, running the earlier callback first.
        Assert.Equal(new[] { "async", "sync" }, seen);
        Assert.True(Res.IsResLoaded("ui_login"));
        // The load queued by the asynchronous request may still be waiting. Stepping frames lets
        // it run, and it must not call back again, log a duplicate or add a second reference to
        // font.
        rig.Frame(3);
        Assert.Equal(2, seen.Count);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Text.Contains("重复"));
        Assert.Equal(1, Res.LoadedAssets["font"].refNum);
    }

    [Fact]
    public void A_loaded_bundle_answers_at_once_and_gains_no_reference()
    {
        Res.Request("base", null, ResPriority.Sync);
        int calls = 0;
        Res.Request("base", _ => calls++, ResPriority.Slow);

        // Even with Slow priority the callback runs inside Request when the bundle is present, so
        // callers must be ready for it before the call returns.
        Assert.Equal(1, calls);
        Assert.Equal(0, Res.LoadedAssets["base"].refNum);
    }

    [Fact]
    public void An_illegal_priority_falls_back_to_async_and_a_united_priority_overrides_every_request()
    {
        Res.Request("base", null, (ResPriority)9);
        Assert.Contains("资源加载优先级不合法", rig.Log.Of(LogKind.Warning));
        // No frame is stepped before this check, since the task leaves LoadingTasks once its load
        // is done.
        Assert.Equal(ResPriority.Async, Res.LoadingTasks["base"].priority);

        Res.UnitePriority(true, ResPriority.Sync);
        Res.Request("font", null, ResPriority.Slow);
        // The request asked for Slow, but the united Sync priority replaced it, so font is loaded
        // without a frame.
        Assert.True(Res.IsResLoaded("font"));

        Res.UnitePriority(false, (ResPriority)1);
        Assert.True(Res.isPriorityUnited);
    }

    /// <summary>
    /// Failure still calls back, so a callback alone does not prove that the bundle is there;
    /// callers have to check IsResLoaded. Because neither the bundle nor the task is kept, the
    /// second request starts a new load and raises the count from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(ResPriority.Sync)]
    [InlineData(ResPriority.Async)]
    public void A_failed_load_is_reported_and_not_kept_so_the_next_request_tries_again(ResPriority priority)
    {
        int calls = 0;
        Res.Request("nowhere", _ => calls++, priority);
        // Needed for the Async row only; in the Sync row the load has already failed by now.
        rig.Frame(3);

        Assert.Equal(1, calls);
        Assert.False(Res.IsResLoaded("nowhere"));
        Assert.Empty(Res.LoadingTasks);
        Assert.Null(Res.GetLoadedObj("nowhere", null, null));
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.StartsWith("没有你要的资源，请先Request资源:nowhere", StringComparison.Ordinal));

        Res.Request("nowhere", _ => calls++, priority);
        rig.Frame(3);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_missing_dependence_is_logged_and_holds_no_reference()
    {
        Res.Request("broken", null, ResPriority.Sync);

        Assert.True(Res.IsResLoaded("broken"));
        // The content lists nowhere and base, but only the dependence that loaded is recorded.
        // Unloading later releases exactly what this list holds, so a name without a loaded bundle
        // must stay out of it.
        Assert.Equal(new[] { "base" }, Res.LoadedAssets["broken"].dependences);
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.Contains("nowhere", StringComparison.Ordinal));

        // Clearing the log first limits the last check to messages from the collection, which
        // would complain here if it tried to release the missing bundle.
        rig.Log.Clear();
        Res.GC(true);
        Assert.Empty(Res.LoadedAssets);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Text.Contains("RemoveRef", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rep bundle lists base, base, font, base. The repeats are dropped in order of first
    /// appearance, leaving base and font, and base gains one reference instead of three.
    /// </summary>
    [Theory]
    [InlineData(ResPriority.Sync)]
    [InlineData(ResPriority.Slow)]
    public void Repeated_dependence_names_load_once_and_do_not_hang(ResPriority priority)
    {
        bool done = false;
        Res.Request("rep", _ => done = true, priority);

        // FrameUntil gives up after ten seconds of wall time, so a task waiting forever for a
        // repeated name fails the test instead of blocking the run.
        Assert.True(rig.FrameUntil(() => done));
        Assert.True(Res.IsResLoaded("rep"));
        Assert.Equal(1, Res.LoadedAssets["base"].refNum);
        Assert.Equal(new[] { "base", "font" }, Res.LoadedAssets["rep"].dependences);
    }

    [Fact]
    public void A_dependence_cycle_fails_with_a_logged_error_and_the_bundles_around_it_still_load()
    {
        int calls = 0;
        Res.Request("cyc_a", _ => calls++, ResPriority.Async);

        // The request is Async and no frame has run, so the cycle is found while the request is
        // being set up, before any load is queued. The callback still fires once.
        Assert.Equal(1, calls);
        Assert.False(Res.IsResLoaded("cyc_a"));
        Assert.Empty(Res.LoadingTasks);
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.Contains("cyc_a -> cyc_b -> cyc_a", StringComparison.Ordinal));

        Res.Request("uses_cycle", null, ResPriority.Sync);
        Assert.True(Res.IsResLoaded("uses_cycle"));
        // A bundle that depends on a member of the cycle drops that name, as it does a missing
        // one, and keeps base.
        Assert.Equal(new[] { "base" }, Res.LoadedAssets["uses_cycle"].dependences);
    }

    [Fact]
    public void Objects_handed_out_count_references_and_an_over_release_is_logged_and_stops_at_zero()
    {
        Res.Request("ui_login", null, ResPriority.Sync);

        var text = Res.GetLoadedObj<TextAsset>("ui_login", "title");
        Assert.Equal("title", text!.Text);
        Assert.Equal(1, Res.LoadedAssets["ui_login"].refNum);
        Assert.Null(Res.GetLoadedObj("ui_login", "no_such_asset", null));
        // A lookup that finds no such asset returns null but still counts, so the caller owes a
        // ReturnObj for it as well.
        Assert.Equal(2, Res.LoadedAssets["ui_login"].refNum);

        // Two references are out, so the first two returns bring the count from 2 to 0. The third
        // has nothing to release: it logs an error and the count does not go negative.
        Res.ReturnObj("ui_login");
        Res.ReturnObj("ui_login");
        Res.ReturnObj("ui_login");
        Assert.Equal(0, Res.LoadedAssets["ui_login"].refNum);
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.Contains("ui_login has no reference left", StringComparison.Ordinal));

        Res.ReturnObj("unknown");
        Res.AddRef("unknown");
        // For a name that is not loaded, returning is only a warning while adding a reference is
        // an error; neither throws.
        Assert.Contains("退还资源不在资源列表里：unknown", rig.Log.Of(LogKind.Warning));
        Assert.Contains("找不到资源，无法添加引用 > unknown", rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void Scene_objects_are_instantiated_from_templates_named_like_the_asset_with_their_fields_set()
    {
        var first = Assert.IsType<SceneObject>(Res.LoadObjSync("hero", null, null));
        var placed = Res.LoadObjSync("hero", new Vector3(1, 2, 3), Quaternion.Identity)!;

        Assert.Equal("hero", first.Name);
        // The probe starts at -1 and copies its speed when OnCreate runs, so 3 shows that the
        // template's fields are set before the creation call.
        Assert.Equal(3f, first.GetComponent<ResourceProbe>()!.SpeedAtCreation);
        Assert.NotNull(first.Transform.Find("weapon"));
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        Assert.NotSame(first, placed);
        Assert.Equal(2, Res.LoadedAssets["hero"].refNum);
        // The main asset of ui_login is a text, which cannot be placed in a scene, so the result
        // is null. The bundle was loaded on the way and keeps a reference all the same.
        Assert.Null(Res.LoadObjSync("ui_login", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(1, Res.LoadedAssets["ui_login"].refNum);
    }

    [Fact]
    public void A_pooled_instance_answers_only_a_request_for_that_instance_and_carries_its_reference()
    {
        var hero = Res.LoadObjSync<SceneObject>("hero", null)!;
        Res.RecycleObj(hero);
        // Loading took one reference and the pool takes another for the instance it stores, which
        // makes 2. The loader's own reference is still to be returned.
        Assert.Equal(2, Res.LoadedAssets["hero"].refNum);
        Assert.False(hero.ActiveSelf);

        // Neither lookup may use the pooled hero: one names another asset, the other wants another
        // type. Each adds a reference, the null result included, so the count is 4 and the three
        // returns below leave only the pool's.
        Assert.IsType<TextAsset>(Res.GetLoadedObj("hero", "note", null));
        Assert.Null(Res.GetLoadedObj<TextAsset>("hero", null));
        Assert.True(Res.HasCache("hero"));
        Res.ReturnObj("hero");
        Res.ReturnObj("hero");
        Res.ReturnObj("hero");

        var again = Res.GetLoadedObj("hero", "hero", typeof(SceneObject));
        Assert.Same(hero, again);
        Assert.True(hero.ActiveSelf);
        // Taking the instance out of the pool passes the pool's reference to the caller. The count
        // stays at 1 instead of rising to 2.
        Assert.Equal(1, Res.LoadedAssets["hero"].refNum);
    }

    [Fact]
    public void A_destroyed_pooled_instance_gives_back_its_reference_and_a_live_one_behind_it_is_still_found()
    {
        var live = Res.LoadObjSync<SceneObject>("hero", null)!;
        var doomed = Res.LoadObjSync<SceneObject>("hero", null)!;
        Res.RecycleObj(live);
        Res.RecycleObj(doomed);
        EngineObject.DestroyImmediate(doomed);
        Res.ReturnObj("hero");
        Res.ReturnObj("hero");
        // Two loads and two recycles made 4, and the two returns leave 2, one for each pooled
        // instance. Destroying doomed directly does not tell the pool, so its reference is still
        // counted.
        Assert.Equal(2, Res.LoadedAssets["hero"].refNum);

        // The lookup meets the destroyed instance first, logs it and drops its reference, then
        // goes on to the live one, whose reference moves to the caller. That leaves 1.
        Assert.Same(live, Res.GetLoadedObj("hero", null, null));
        Assert.Equal(1, Res.LoadedAssets["hero"].refNum);
        Assert.Contains("缓存中的go已经被销毁: hero", rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void The_pool_keeps_at_most_its_maximum_per_name_and_clearing_it_releases_references()
    {
        var made = Enumerable.Range(0, 21).Select(_ => Res.LoadObjSync<SceneObject>("hero", null)!).ToList();
        foreach (var go in made)
        {
            Res.RecycleObj(go);
        }

        Assert.True(made[20].IsDestroyed);
        // The 21 loads hold one reference each and the pool holds 20. The last instance found the
        // pool full and was destroyed without adding one, which gives 41.
        Assert.Equal(21 + 20, Res.LoadedAssets["hero"].refNum);
        for (int i = 0; i < 21; i++)
        {
            Res.ReturnObj("hero");
        }

        // With the loaders' 21 references returned, 20 remain for the pool. Lowering the maximum
        // trims the stored instances at once, so 15 more are released.
        Res.SetMaxCacheNum(5);
        Assert.Equal(5, Res.LoadedAssets["hero"].refNum);
        Res.ClearCache(-1);
        Assert.Equal(0, Res.LoadedAssets["hero"].refNum);
        Assert.False(Res.HasCache("hero"));
    }

    [Fact]
    public void Idle_time_collects_up_to_one_more_than_asked_longest_idle_first_and_only_logic_bundles()
    {
        // Replaces the default policy, which would collect by itself on the twentieth new request
        // and spoil the counts below.
        Res.SetGCPolicy(() => { });
        for (int i = 0; i < 10; i++)
        {
            Res.Request(ResourceRig.Plain(i), null, ResPriority.Sync);
        }

        rig.Engine.Player.Step(200);
        for (int i = 10; i < ResourceRig.PlainCount; i++)
        {
            Res.Request(ResourceRig.Plain(i), null, ResPriority.Sync);
        }

        Res.Request("base", null, ResPriority.Sync, isLogicReq: false);
        rig.Engine.Player.Step(500);

        // At 700 seconds, n00 to n09 have been idle for 700 and the other twenty for 500, so all
        // could go. Asking for 5 takes 6, and they come from the older ten.
        Res.GCByTime(5);
        var left = Res.LoadedAssets.Keys.ToHashSet();
        var gone = Enumerable.Range(0, ResourceRig.PlainCount).Select(ResourceRig.Plain).Where(n => !left.Contains(n)).ToList();
        Assert.Equal(6, gone.Count);
        Assert.All(gone, n => Assert.True(int.Parse(n[1..]) < 10));

        Res.GCByTime(20);
        // Asking for 20 takes 21 more, so 3 of the 30 plain bundles remain. The base bundle was
        // requested with isLogicReq false, so collection by time passes over it, while GC(false)
        // takes it.
        Assert.Equal(ResourceRig.PlainCount - 6 - 21, Res.LoadedAssets.Keys.Count(n => n.StartsWith('n')));
        Assert.True(Res.IsResLoaded("base"));
        Res.GC(false);
        Assert.False(Res.IsResLoaded("base"));
    }

    [Fact]
    public void Exactly_sixty_idle_seconds_are_not_enough_and_a_new_bundle_is_not_idle_from_the_start()
    {
        // Moving the clock before the request matters: if idle time were counted from zero instead
        // of from loading, the bundle would seem idle for 160 seconds at the first check and be
        // collected.
        rig.Engine.Player.Step(100);
        Res.Request("n00", null, ResPriority.Sync);
        rig.Engine.Player.Step(60);

        Res.GCByTime(20);
        Assert.True(Res.IsResLoaded("n00"));

        // The limit is strict: 60 seconds keeps the bundle, 60.5 lets it go.
        rig.Engine.Player.Step(0.5);
        Res.GCByTime(20);
        Assert.False(Res.IsResLoaded("n00"));
    }

    [Fact]
    public void Every_twentieth_new_request_runs_the_default_collection()
    {
        Res.Request("n00", null, ResPriority.Sync);
        rig.Engine.Player.Step(700);
        for (int i = 1; i < 18; i++)
        {
            Res.Request(ResourceRig.Plain(i), null, ResPriority.Sync);
            // The repeat is answered from the loaded bundle and does not count. After this loop
            // the counter is 18: one for n00 and seventeen here.
            Res.Request(ResourceRig.Plain(i), null, ResPriority.Sync);
        }

        Res.Request("n18", null, ResPriority.Slow);
        // Joining a waiting task does not count either, so both n18 requests together bring the
        // counter to 19 and n00 is still there.
        Res.Request("n18", null, ResPriority.Slow);
        Assert.Equal(19, Res.tryGCNum);
        Assert.True(Res.IsResLoaded("n00"));

        // The twentieth new request runs the collection and resets the counter. By then n00 has
        // been idle for 700 seconds, well over the limit.
        Res.Request("n19", null, ResPriority.Sync);
        Assert.Equal(0, Res.tryGCNum);
        Assert.False(Res.IsResLoaded("n00"));
    }

    [Fact]
    public void Collecting_a_bundle_with_dependences_unloads_them_too_without_breaking_the_walk()
    {
        Res.Request("ui_login", null, ResPriority.Sync);
        Res.Request("hero", null, ResPriority.Sync);
        rig.Engine.Player.Step(700);

        // Unloading ui_login or hero releases its dependences, which can remove base and font
        // while the collection is still going through the loaded bundles. The walk has to tolerate
        // entries vanishing under it.
        Res.GCByTime(20);

        Assert.Empty(Res.LoadedAssets);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void Constant_bundles_and_referenced_bundles_are_never_collected()
    {
        Res.Request("n00", null, ResPriority.Sync);
        Res.Request("n01", null, ResPriority.Sync);
        Res.AddConstRes("n00");
        Res.AddRef("n01");

        Res.GC(true);
        // With mustEqual false the text n0 matches both names, so this would remove both bundles
        // if they were not protected.
        Res.GCByName("n0", mustEqual: false, gcDep: true);
        Res.GCObj("n01");
        Assert.False(Res.StepGC(1));
        Assert.True(Res.IsResLoaded("n00") && Res.IsResLoaded("n01"));

        Res.RemoveConstRes("n00");
        Res.ReturnObj("n01");
        // With both protections lifted, StepGC reports that it collected something. The next call
        // names only n01, so the list can end empty only if this step took n00.
        Assert.True(Res.StepGC(1));
        Res.GCByName("n01", mustEqual: true, gcDep: false);
        Assert.Empty(Res.LoadedAssets);
    }

    [Fact]
    public void A_pending_asset_load_holds_its_bundle_and_callbacks_merge_per_asset()
    {
        Res.Request("ui_login", null, ResPriority.Sync);
        var seen = new List<string>();
        // Despite the method's name, the Async priority makes this load wait for later frames.
        // Each call takes its reference at once, so two requests for the same asset make 2 before
        // either has finished.
        Res.GetLoadedObjSync("ui_login", "title", typeof(TextAsset), (r, d, t) => seen.Add("a " + d), ResPriority.Async);
        Res.GetLoadedObjSync("ui_login", "title", typeof(TextAsset), (r, d, t) => seen.Add("b " + d), ResPriority.Async);
        Assert.Equal(2, Res.LoadedAssets["ui_login"].refNum);

        // A careless caller over-returns: the count reaches 0, but the loads still pend.
        Res.ReturnObj("ui_login");
        Res.ReturnObj("ui_login");
        Res.GC(true);
        Assert.True(Res.IsResLoaded("ui_login"));

        Assert.True(rig.FrameUntil(() => seen.Count == 2));
        Assert.Equal(new[] { "a title", "b title" }, seen);

        // The asset is ready from the first load, so this callback runs before the call returns,
        // even with Async priority.
        Res.GetLoadedObjSync("ui_login", "title", null, (r, d, t) => seen.Add("ready " + d), ResPriority.Async);
        Assert.Equal("ready title", seen[^1]);
        Res.GC(true);
        Assert.True(Res.IsResLoaded("ui_login"));

        // The second load finishes later and only gives back its reference.
        rig.Frame(3);
        Assert.Equal(3, seen.Count);
        Res.GC(true);
        Assert.False(Res.IsResLoaded("ui_login"));
    }

    /// <summary>
    /// Nothing is loaded on demand here and the callback is dropped, so code that waits for it must
    /// have requested the bundle first.
    /// </summary>
    [Fact]
    public void Asking_for_assets_of_a_bundle_that_is_not_loaded_never_calls_back()
    {
        bool called = false;
        Res.GetLoadedObjSync("base", "base", null, (_, _, _) => called = true, ResPriority.Async);
        rig.Frame(3);
        Assert.False(called);
    }

    /// <summary>
    /// Unlike a bundle that is not loaded, an empty or null name does get its callback, so waiting
    /// code can go on. The final comparison fixes the order too: each call logs one error and none
    /// throws.
    /// </summary>
    [Fact]
    public void Empty_names_are_logged_and_answered()
    {
        int calls = 0;
        Res.Request("", _ => calls++, ResPriority.Sync);
        Res.GetLoadedObjSync(null, "x", null, (_, _, _) => calls++, ResPriority.Sync);

        Assert.Equal(2, calls);
        Assert.Null(Res.GetLoadedObj("", null, null));
        Assert.Null(Res.LoadObjSync(null, null, null));
        Res.GCObj("");
        Res.GCByName("", true, true);
        Assert.Equal(
            new[] { "ResManager.Request 资源名字为空", "ResManager.GetLoadedObjSync 资源名字为空", "ResManager.GetLoadedObj 资源名字为空", "ResManager.LoadObjSync The name of the resource is empty", "ResManager.GCObj 资源名字为空", "ResManager.GCByName 资源名字为空" },
            rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_merged_ones_after_it_still_run()
    {
        bool second = false;
        Res.Request("base", _ => throw new InvalidOperationException("boom"), ResPriority.Async);
        Res.Request("base", _ => second = true, ResPriority.Async);

        Assert.True(rig.FrameUntil(() => second));
        // The logged text begins with the exception's message followed by a line break. The
        // exception does not reach the loader, so the bundle still ends up loaded.
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.StartsWith("boom\n", StringComparison.Ordinal));
        Assert.True(Res.IsResLoaded("base"));
    }
}
