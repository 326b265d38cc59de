/*
 * Drives the singleton ABDownLoader against a local content server that can be told to fail or
 * stall. The constructor writes small bundles to a served folder, starts the server and points the
 * loader at it; each test then queues requests, switches downloading on, and runs frames through
 * the rig until the loader is free or a callback has run. Outcomes are read from the callbacks
 * collected in events, the server's request list, the files under PathUtil.abBackPath and the
 * rig's log. Downloading has to be switched on by the test itself, since the constructor leaves
 * that to it.
 */
using Client.Content;
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Assets;
using Engine.Runtime;
using LocalServers.Content;

namespace Client.Tests.Content.Resources;

/// <summary>
/// The loader, its static limit and the resource hooks are shared by the whole process, so these
/// tests must not run in parallel with others that use them. One xUnit collection runs its tests
/// one after another.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ABDownLoaderTests : IDisposable
{
    private readonly ResourceRig rig = new();
    private readonly string served;
    private readonly ContentServer server;
    /// <summary>
    /// Holds write notices and callbacks in the order they ran, so a test can check sequence as
    /// well as presence.
    /// </summary>
    private readonly List<string> events = new();

    public ABDownLoaderTests()
    {
        served = Path.Combine(rig.Data, "..", "served");
        // Each name becomes a bundle with one text asset of the same name. WithSuffix turns "a"
        // into "a.9" but leaves "dotted.bin" alone, which is why the expected request paths
        // differ.
        foreach (var name in new[] { "a", "b", "c", "d", "e", "f", "x", "en/ui_main", "dotted.bin" })
        {
            string file = Path.Combine(served, PathUtil.WithSuffix(name));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, ResourceRig.BundleBytes((name, "served " + name)));
        }

        server = ContentServer.Start(served);
        Loader.SetDownLoadServers(new List<string> { server.BaseUrl });
        Loader.OnWriteComplete = key => events.Add("wrote " + key);
    }

    private static ABDownLoader Loader => ABDownLoader.Singleton;

    public void Dispose()
    {
        // A test may end with a request still held by a Stall fault, so those are let go before
        // the server is disposed.
        server.ReleaseStalls();
        server.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void A_download_fetches_base_folder_name_and_version_and_reports_after_the_write()
    {
        Loader.SetDownloadEnable(true);
        // The base folder and the name form the path, the suffix is added, and the version travels
        // as the query: "en", "ui_main" and 7 give /en/ui_main.9?7.
        Loader.Load("ui_main", "en", (n, f) => events.Add($"ok {f}/{n}"), null, 7, true);
        Loader.Load("dotted.bin", null, (n, f) => events.Add($"ok {n}"), null, 3, false);

        Assert.True(rig.FrameUntil(() => Loader.IsFree));
        Assert.Contains(server.Requests, r => (r.Path, r.Query) == ("/en/ui_main.9", "7"));
        Assert.Contains(server.Requests, r => (r.Path, r.Query) == ("/dotted.bin", "3"));
        // The write notice must come before the success callback, so that a callback can already
        // rely on the file.
        Assert.Equal(new[] { "wrote en/ui_main", "ok en/ui_main" }, events.Where(e => e.Contains("ui_main")));
        Assert.Equal(new[] { "wrote dotted.bin", "ok dotted.bin" }, events.Where(e => e.Contains("dotted")));
        Assert.Equal("served en/ui_main", Text(PathUtil.abBackPath + "en/ui_main.9", "en/ui_main"));
        Assert.True(Loader.GetWriteResult("en/ui_main")!.result);
        Assert.Empty(Directory.GetFiles(PathUtil.abBackPath, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void While_downloads_are_off_a_request_fails_at_once_and_stays_queued_until_switched_on()
    {
        Bundle? failedWith = null;
        bool failed = false;
        // The failure callback runs inside this call, before any frame, yet the request stays in
        // the queue.
        Loader.Load("a", null, (_, _) => events.Add("success"), (_, _, b) => { failed = true; failedWith = b; }, 1, true);

        Assert.True(failed);
        Assert.Null(failedWith);
        rig.Frame(20, 0.25);
        Assert.False(Loader.IsFree);
        Assert.Empty(server.Requests);

        Loader.SetDownloadEnable(true);
        Assert.True(rig.FrameUntil(() => Loader.IsFree, delta: 0.25));
        // The caller was already told of the failure, so the later download writes the file and
        // gives the write notice but does not run the success callback.
        Assert.Equal(new[] { "wrote a" }, events);
        Assert.Contains("资源下载开关>True", rig.Log.Of(LogKind.Info));
    }

    [Fact]
    public void Urgent_requests_go_first_newest_first_then_the_others_in_order()
    {
        // With a single worker the downloads run one by one, so the order of requests at the
        // server equals the order of the queue.
        ABDownLoader.MaxCoroutineNum = 1;
        foreach (var (name, urgent) in new[] { ("a", false), ("b", false), ("c", true), ("d", true), ("e", false) })
        {
            Loader.Load(name, null, null, null, 1, urgent);
        }

        // An urgent request goes to the very front: c is put before a and b, then d before c. The
        // others join at the back.
        Assert.Equal(new[] { "d", "c", "a", "b", "e" }, Loader.Queue.Select(q => q.resName));
        Loader.SetDownloadEnable(true);
        Assert.True(rig.FrameUntil(() => Loader.IsFree, delta: 0.25));
        Assert.Equal(new[] { "/d.9", "/c.9", "/a.9", "/b.9", "/e.9" }, server.Requests.Select(r => r.Path));
        // Still 1 with nothing left to do, so this counts workers that were started, not downloads
        // in flight.
        Assert.Equal(1, Loader.nowCoroutineNum);
    }

    [Fact]
    public void At_most_five_downloads_run_at_once_and_the_sixth_waits_in_the_queue()
    {
        // Stalling every file keeps the first five downloads open, so the sixth cannot start just
        // because one finished quickly.
        foreach (var name in new[] { "a", "b", "c", "d", "e", "f" })
        {
            server.SetFault("/" + name + ".9", ContentFault.Stall);
        }

        Loader.SetDownloadEnable(true);
        foreach (var name in new[] { "a", "b", "c", "d", "e", "f" })
        {
            Loader.Load(name, null, null, null, 1, false);
        }

        Assert.True(rig.FrameUntil(() => server.Requests.Count == 5));
        // Extra frames give a sixth download the chance to start wrongly before the count is
        // checked.
        rig.Frame(5);
        Assert.Equal(5, server.Requests.Count);
        Assert.Equal(5, Loader.nowCoroutineNum);
        Assert.Equal("f", Assert.Single(Loader.Queue).resName);

        // Faults are cleared before the stalls are released; otherwise the sixth request, which
        // starts once a worker is free, would stall in its turn.
        server.ClearFaults();
        server.ReleaseStalls();
        Assert.True(rig.FrameUntil(() => Loader.IsFree, delta: 0.25));
        Assert.Equal(6, server.Requests.Count);
        Assert.Equal(5, Loader.nowCoroutineNum);
    }

    [Theory]
    [InlineData(ContentFaultKind.NotFound)]
    [InlineData(ContentFaultKind.ServerError)]
    [InlineData(ContentFaultKind.Truncate)]
    public void A_failed_download_fails_its_callbacks_with_no_bundle_and_writes_nothing(ContentFaultKind fault)
    {
        server.SetFault("/x.9", new ContentFault(fault));
        Loader.SetDownloadEnable(true);
        bool failed = false;
        Bundle? bundle = null;
        Loader.Load("x", null, (_, _) => events.Add("success"), (_, _, b) => { failed = true; bundle = b; }, 2, true);

        Assert.True(rig.FrameUntil(() => failed));
        // The failure callback also serves failed writes, where it receives a bundle. Null tells
        // the caller that nothing was received.
        Assert.Null(bundle);
        Assert.DoesNotContain("success", events);
        Assert.False(File.Exists(PathUtil.abBackPath + "x.9"));
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.StartsWith("ABDownLoader ", StringComparison.Ordinal) && l.Contains(server.BaseUrl + "x.9?2", StringComparison.Ordinal));
        Assert.True(Loader.IsFree);
    }

    [Fact]
    public void A_request_that_stalls_times_out()
    {
        server.SetFault("/x.9", ContentFault.Stall);
        // Shortened so that the stalled request gives up within the time the test waits.
        Loader.RequestTimeout = TimeSpan.FromMilliseconds(300);
        Loader.SetDownloadEnable(true);
        bool failed = false;
        Loader.Load("x", null, null, (_, _, _) => failed = true, 1, true);

        Assert.True(rig.FrameUntil(() => failed));
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.Contains("timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void Merged_callbacks_all_run_once_even_when_one_throws()
    {
        Loader.SetDownloadEnable(true);
        // Both loads have the same key and share one request. The exception from the first
        // callback is logged and must not keep the second from running.
        Loader.Load("a", null, (_, _) => throw new InvalidOperationException("first fails"), null, 1, true);
        Loader.Load("a", null, (_, _) => events.Add("second"), null, 1, true);

        Assert.True(rig.FrameUntil(() => Loader.IsFree));
        Assert.Equal(new[] { "wrote a", "second" }, events);
        Assert.Single(server.Requests);
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.StartsWith("first fails\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_keys_written_to_one_file_each_get_their_own_result()
    {
        Loader.SetDownloadEnable(true);
        Loader.Load("a", null, (n, _) => events.Add("ok " + n), (n, _, _) => events.Add("failed " + n), 1, true);
        // "a" gains the suffix and "a.9" already has it, so both end in the same file while
        // remaining separate keys. Each must be written and answered on its own, hence two write
        // notices.
        Loader.Load("a.9", null, (n, _) => events.Add("ok " + n), (n, _, _) => events.Add("failed " + n), 1, true);

        Assert.True(rig.FrameUntil(() => Loader.IsFree));
        Assert.Contains("ok a", events);
        Assert.Contains("ok a.9", events);
        Assert.Equal(2, events.Count(e => e.StartsWith("wrote", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_write_hands_over_the_bundle_from_memory_and_shows_the_tip_when_nothing_else_is_pending()
    {
        var tips = new List<string>();
        ResourceHooks.TipWriteFileError = (name, _, _) => tips.Add(name);
        // A directory standing where the file should go makes the write fail although the download
        // succeeds. The data is then handed over from memory through the failure callback.
        Directory.CreateDirectory(PathUtil.abBackPath + "x.9");
        Loader.SetDownloadEnable(true);
        Bundle? bundle = null;
        Loader.Load("x", null, null, (_, _, b) => bundle = b, 1, true);

        Assert.True(rig.FrameUntil(() => bundle != null));
        Assert.Equal("served x", bundle!.LoadAsset<TextAsset>("x")!.Text);
        Assert.False(Loader.GetWriteResult("x")!.result);
        Assert.Equal(new[] { "ABDownLoader" }, tips);
        Assert.DoesNotContain("wrote x", events);
    }

    [Fact]
    public void Switching_off_fails_every_pending_request_with_its_folder_and_clearing_leaves_it_free()
    {
        var failures = new List<(string, string?, Bundle?)>();
        Loader.SetDownloadEnable(true);
        server.SetFault("/en/ui_main.9", ContentFault.Stall);
        Loader.Load("ui_main", "en", null, (n, f, b) => failures.Add((n, f, b)), 1, true);
        Loader.Load("b", null, null, (n, f, b) => failures.Add((n, f, b)), 1, false);

        // No frame runs between the loads and this call, so both failures must have been delivered
        // by the time it returns. Each carries the base folder its caller gave, or null.
        Loader.SetDownloadEnable(false);
        Assert.Contains(("ui_main", "en", (Bundle?)null), failures);
        Assert.Contains(("b", (string?)null, (Bundle?)null), failures);
        Assert.Contains("资源下载开关>False", rig.Log.Of(LogKind.Info));

        Loader.ClearAll();
        Assert.True(Loader.IsFree);
        Assert.False(Loader.downloadEnable);
    }

    [Fact]
    public void A_name_that_would_leave_the_folder_is_refused_and_fails()
    {
        Loader.SetDownloadEnable(true);
        bool failed = false;
        Loader.Load("../escape", null, (_, _) => events.Add("success"), (_, _, _) => failed = true, 1, true);

        // The name would resolve outside the download folder. It is refused before any request is
        // sent, but it still has to fail its callback and leave the queue, or the loader would
        // never become free.
        Assert.True(rig.FrameUntil(() => failed));
        Assert.Empty(server.Requests);
        Assert.True(Loader.IsFree);
        Assert.Contains(rig.Log.Of(LogKind.Error), l => l.StartsWith("rejected unsafe name", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the saved file back as a bundle, which shows that its content is usable and not merely
    /// that a file exists.
    /// </summary>
    private static string Text(string path, string asset) =>
        BundleHost.System.LoadFromMemory(File.ReadAllBytes(path)).LoadAsset<TextAsset>(asset)!.Text;
}
