/*
 * Checks how the singleton ABManager picks the place a bundle is loaded from: the packed archive,
 * a built-in file, a downloaded or mandatory copy, the audit archive, the expansion file or the
 * server. Tests arrange files, version records and hooks, call LoadAB, and run frames until the
 * callback; the bundle's Source text then tells which place answered. Version records decide
 * whether a download is due, and ABDownLoader carries it out against a local server. Sync requests
 * must be answered inside the call, the others over later frames.
 */
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Assets;
using Engine.Runtime;
using Engine.Storage;
using LocalServers.Content;

namespace Client.Tests.Content.Resources;

/// <summary>
/// The locator, downloader and managers are singletons whose state every test here changes, so the
/// class joins the same collection as the other tests that touch them.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ABManagerTests : IDisposable
{
    private readonly ResourceRig rig = new();
    private readonly string served;
    private readonly ContentServer server;

    public ABManagerTests()
    {
        served = Path.Combine(rig.Data, "..", "served");
        Directory.CreateDirectory(served);
        // Only "remote" is on the server at first. Any other name that reaches it is not found,
        // which the fallback test relies on.
        File.WriteAllBytes(Path.Combine(served, "remote.9"), ResourceRig.BundleBytes(("remote", "from the server")));
        server = ContentServer.Start(served);
        ABDownLoader.Singleton.SetDownLoadServers(new List<string> { server.BaseUrl });
        // Downloads are on for every test, so an empty request list means the locator chose not to
        // ask the server, not that it was unable to.
        ABDownLoader.Singleton.SetDownloadEnable(true);
    }

    /// <summary>
    /// The places a bundle can be found without the network; the theory below prepares each one in
    /// turn.
    /// </summary>
    public enum Source
    {
        Archive,
        BuiltInFile,
        DownloadedFile,
        Audit,
        ExpansionFile,
    }

    private static ABManager Locator => ABManager.Singleton;

    public void Dispose()
    {
        server.Dispose();
        rig.Dispose();
    }

    [Theory]
    [InlineData(Source.Archive, ResPriority.Sync)]
    [InlineData(Source.Archive, ResPriority.Async)]
    [InlineData(Source.BuiltInFile, ResPriority.Sync)]
    [InlineData(Source.BuiltInFile, ResPriority.Slow)]
    [InlineData(Source.DownloadedFile, ResPriority.Sync)]
    [InlineData(Source.DownloadedFile, ResPriority.Async)]
    [InlineData(Source.Audit, ResPriority.Sync)]
    [InlineData(Source.Audit, ResPriority.Frame)]
    [InlineData(Source.ExpansionFile, ResPriority.Async)]
    public void Each_source_serves_the_bundles_it_should(Source source, ResPriority priority)
    {
        string name;
        string expected;
        switch (source)
        {
            case Source.Archive:
                (name, expected) = ("base", "res.bib at offset ");
                break;
            case Source.BuiltInFile:
                (name, expected) = ("icon", "x1.9");
                break;
            // "base" is also in the archive, so this case shows that a downloaded copy takes
            // precedence over the packed one.
            case Source.DownloadedFile:
                Directory.CreateDirectory(PathUtil.abBackPath);
                File.WriteAllBytes(PathUtil.abBackPath + "base.9", ResourceRig.BundleBytes(("base", "downloaded earlier")));
                (name, expected) = ("base", PathUtil.abBackPath + "base.9");
                break;
            case Source.Audit:
                AbcManager.Singleton.Init(true);
                (name, expected) = ("audit_only", "abc.bib");
                break;
            // Server version 5 against local version 4 would normally mean a download. The
            // expansion file holds version 5 too, so it must answer instead.
            default:
                Locator.SetServerVersion("remote", null, 5);
                Locator.records.jsonLocal["remote.9"] = 4;
                ObbManager.Singleton = new FakeExpansionFile().Hold("remote", 5);
                (name, expected) = ("remote", "obb:remote");
                break;
        }

        Bundle? got = null;
        int calls = 0;
        Locator.LoadAB(name, (n, b) => { got = b; calls++; }, priority);
        // A sync caller gets its answer before LoadAB returns, so this is checked before any frame
        // is run.
        if (priority == ResPriority.Sync)
        {
            Assert.Equal(1, calls);
        }

        Assert.True(rig.FrameUntil(() => calls > 0));
        Assert.Contains(expected, got!.Source, StringComparison.Ordinal);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData(ResPriority.Sync)]
    [InlineData(ResPriority.Async)]
    public void A_copy_written_after_the_folders_were_looked_at_is_loaded_next(ResPriority priority)
    {
        // This first load makes the locator look for the file while no downloaded copy exists.
        // Should it remember that result, the write below has to correct it.
        Assert.Contains("res.bib at offset ", load("base", priority).Source, StringComparison.Ordinal);

        AtomicFile.WriteAllBytes(PathUtil.abBackPath + "base.9", ResourceRig.BundleBytes(("base", "downloaded later")));
        Assert.Equal(PathUtil.abBackPath + "base.9", load("base", priority).Source);

        // The folder for mandatory files outranks the ordinary download folder, where a copy is
        // still present.
        AtomicFile.WriteAllBytes(PathUtil.abforcepath + "base.9", ResourceRig.BundleBytes(("base", "mandatory")));
        Assert.Equal(PathUtil.abforcepath + "base.9", load("base", priority).Source);
        Assert.DoesNotContain(rig.Log.Of(LogKind.Error), l => l.Contains("base", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_a_fetch_saved_after_the_folders_were_looked_at_is_loaded_next()
    {
        Assert.Contains("res.bib at offset ", load("base", ResPriority.Sync).Source, StringComparison.Ordinal);

        File.WriteAllBytes(Path.Combine(served, "base.9"), ResourceRig.BundleBytes(("base", "fetched")));
        // Here the file is saved by the fetch itself and not by AtomicFile, so this second way of
        // writing must be noticed by the locator as well.
        using var fetch = Engine.Web.HttpFetch.Get(server.BaseUrl + "base.9", new Engine.Web.HttpFetchOptions { SaveToFile = PathUtil.abBackPath + "base.9" });
        // Waits on the clock without running frames, as the fetch completes on its own.
        Assert.True(SpinWait.SpinUntil(() => fetch.IsDone, 10_000), "the fetch did not finish");
        Assert.True(fetch.Succeeded, fetch.Error);

        Assert.Equal(PathUtil.abBackPath + "base.9", load("base", ResPriority.Sync).Source);
    }

    [Theory]
    [InlineData(ResPriority.Sync)]
    [InlineData(ResPriority.Async)]
    public void A_downloaded_copy_deleted_behind_the_client_gives_way_to_the_built_in_one(ResPriority priority)
    {
        AtomicFile.WriteAllBytes(PathUtil.abBackPath + "icon.9", ResourceRig.BundleBytes(("icon", "downloaded")));
        Assert.Equal(PathUtil.abBackPath + "icon.9", load("icon", priority).Source);

        // A plain File.Delete goes around the helpers the client writes with, so the locator
        // learns of it only when it tries to use the copy.
        File.Delete(PathUtil.abBackPath + "icon.9");
        Assert.EndsWith("x1.9", load("icon", priority).Source, StringComparison.Ordinal);
        // A missing copy is a normal fallback and must not be logged as an error, unlike the
        // damaged copy in the next test.
        Assert.Empty(rig.Log.Of(LogKind.Error));
    }

    [Fact]
    public void A_downloaded_copy_truncated_behind_the_client_is_an_error_and_the_built_in_one_serves()
    {
        var bytes = ResourceRig.BundleBytes(("icon", "downloaded"));
        AtomicFile.WriteAllBytes(PathUtil.abBackPath + "icon.9", bytes);
        Assert.Equal(PathUtil.abBackPath + "icon.9", load("icon", ResPriority.Sync).Source);

        // Half of the bytes remain, so the file is still found but cannot be read as a bundle.
        // That is logged, and the built-in copy answers the same request.
        File.WriteAllBytes(PathUtil.abBackPath + "icon.9", bytes[..(bytes.Length / 2)]);
        Assert.EndsWith("x1.9", load("icon", ResPriority.Async).Source, StringComparison.Ordinal);
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.Contains("truncated", StringComparison.Ordinal));
    }

    /// <summary>A request through the locator until its callback, the bundle unloaded again so the next one opens the file.</summary>
    private Bundle load(string name, ResPriority priority)
    {
        Bundle? got = null;
        bool called = false;
        Locator.LoadAB(name, (_, b) => (got, called) = (b, true), priority);
        Assert.True(rig.FrameUntil(() => called));
        Assert.NotNull(got);
        // Without this the next request could be answered by the bundle still loaded, and no file
        // would be looked up. Callers read only Source from the returned bundle.
        got!.Unload(true);
        return got;
    }

    [Fact]
    public void A_server_version_newer_than_the_local_one_is_downloaded_and_becomes_local()
    {
        Locator.SetServerVersion("remote", null, 5);
        // Local version 4 is behind server version 5, which is what makes the download due.
        Locator.records.jsonLocal["remote.9"] = 4;
        Bundle? got = null;

        Locator.LoadAB("remote", (_, b) => got = b, ResPriority.Async);

        Assert.True(rig.FrameUntil(() => got != null));
        // The bundle comes from the file that was written, not from the downloaded bytes in
        // memory.
        Assert.Equal(PathUtil.abBackPath + "remote.9", got!.Source);
        Assert.Equal("from the server", got.LoadAsset<TextAsset>("remote")!.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("/remote.9", "5"), (request.Path, request.Query));
        // The finished download raises the local version to 5 and drops the server entry, which
        // then reads as -1, so the same version is not fetched again.
        Assert.Equal(5, Locator.GetLocalVersion("remote", null, false));
        Assert.Equal(-1, Locator.GetServerVersion("remote", null));
    }

    /// <summary>
    /// Three separate reasons to ignore a newer server version: an entry in the force list, a name
    /// that ships with the client, and the full-package hook. Only the second uses "font"; the
    /// others use the old copy of "remote" on disk.
    /// </summary>
    [Theory]
    [InlineData("force", false)]
    [InlineData("built-in", false)]
    [InlineData("none", true)]
    public void A_pin_or_a_full_package_keeps_the_local_copy(string pin, bool fullPackage)
    {
        string name = pin == "built-in" ? "font" : "remote";
        Directory.CreateDirectory(PathUtil.abBackPath);
        File.WriteAllBytes(PathUtil.abBackPath + "remote.9", ResourceRig.BundleBytes(("remote", "old copy")));
        Locator.SetServerVersion(name, null, 5);
        if (pin == "force")
        {
            Locator.records.jsonForce["remote.9"] = new JsonObject();
            Locator.records.jsonForce["remote.9"]["md5"] = "ABC";
        }

        ResourceHooks.FullPackage = () => fullPackage;
        Bundle? got = null;
        Locator.LoadAB(name, (_, b) => got = b, ResPriority.Sync);

        Assert.NotNull(got);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_sync_request_for_a_download_answers_with_the_local_copy_and_still_downloads()
    {
        Directory.CreateDirectory(PathUtil.abBackPath);
        File.WriteAllBytes(PathUtil.abBackPath + "remote.9", ResourceRig.BundleBytes(("remote", "old copy")));
        Locator.records.jsonLocal["remote.9"] = 4;
        Locator.SetServerVersion("remote", null, 5);
        Bundle? got = null;

        // A sync request cannot wait for the network. It is answered at once with the old copy and
        // an error is logged, while the download goes on during later frames and brings the local
        // version to 5.
        Locator.LoadAB("remote", (_, b) => got = b, ResPriority.Sync);

        Assert.Equal("old copy", got!.LoadAsset<TextAsset>("remote")!.Text);
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.StartsWith("服务器资源无法同步加载, 先从本地读取替代", StringComparison.Ordinal));
        Assert.True(rig.FrameUntil(() => ABDownLoader.Singleton.IsFree && Locator.GetLocalVersion("remote", null, false) == 5));
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_local_miss_falls_back_to_the_expansion_file_and_then_to_the_server()
    {
        // "lost" has no local copy and no server version, so only the fallback after a local miss
        // can find it here.
        var obb = new FakeExpansionFile().Hold("lost", 0);
        ObbManager.Singleton = obb;
        Bundle? fromObb = null;
        Locator.LoadAB("lost", (_, b) => fromObb = b, ResPriority.Async);
        Assert.True(rig.FrameUntil(() => fromObb != null));
        Assert.Equal("obb:lost", fromObb!.Source);

        bool failed = false;
        // Nothing holds this name, so the server is asked last. It has no such file either, and
        // the callback must still run, with null.
        Locator.LoadAB("nowhere", (_, b) => failed = b == null, ResPriority.Async);
        Assert.True(rig.FrameUntil(() => failed));
        Assert.Equal("/nowhere.9", Assert.Single(server.Requests).Path);
    }

    [Fact]
    public void Two_requests_for_one_name_share_one_load_and_are_answered_in_order()
    {
        var seen = new List<(string, Bundle?)>();
        Locator.LoadAB("base", (n, b) => seen.Add(("first", b)), ResPriority.Async);
        Locator.LoadAB("base", (n, b) => seen.Add(("second", b)), ResPriority.Async);

        Assert.True(rig.FrameUntil(() => seen.Count == 2));
        // Further frames would reveal a callback that runs a second time.
        rig.Frame(2);
        Assert.Equal(new[] { "first", "second" }, seen.Select(s => s.Item1));
        Assert.Same(seen[0].Item2, seen[1].Item2);
    }

    [Fact]
    public void Through_the_manager_a_downloaded_bundle_is_loaded_from_disk_and_the_records_are_saved()
    {
        Locator.SetServerVersion("remote", null, 5);
        bool done = false;
        // Goes through ResManager, the layer above the locator, to check that its loaded entry
        // also refers to the file on disk.
        ResManager.Singleton.Request("remote", _ => done = true, ResPriority.Async);

        Assert.True(rig.FrameUntil(() => done));
        Assert.Equal(PathUtil.abBackPath + "remote.9", ResManager.Singleton.LoadedAssets["remote"].assetBundle!.Source);
        // The records are written in the background, so reading the files before the writer has
        // finished could show old content.
        Assert.True(Locator.records.WaitForWriter(TimeSpan.FromSeconds(10)));
        // A second instance over the same files reads what was really saved, not the values the
        // locator holds in memory.
        var saved = new VersionRecords(PathUtil.BackLocalConfigPath, PathUtil.BackServerConfigPath, PathUtil.ForceFileListOutPath, backgroundWriter: false);
        Assert.Equal(5, saved.GetLocalVersion("remote"));
        Assert.False(saved.HasServer("remote"));
    }
}
