/*
 * Exercises loading bundles from packed content through three process-wide singletons: BibManager
 * for the res.bib archive, ABLoader for loose and downloaded files, and AbcManager for the audit
 * package. Each test builds its own ContentFixture, which is disposed at the end of the test, and
 * the collection attribute groups these tests with others that touch the same shared state. Queued
 * loads do not finish by themselves here: a test drives them with RunWaitingLoads followed by
 * Update, usually for several rounds. Results are read from the callbacks, the worker counters and
 * the captured log.
 */
using Client.Content.Json;
using Client.Content;
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Assets;
using Engine.Runtime;

namespace Client.Tests.Content.Resources;

[Collection(ProcessWideState.Name)]
public class ArchiveTests
{
    [Fact]
    public void The_archive_serves_its_bundles_by_key_and_the_language_variant_for_the_current_language()
    {
        using var content = new ContentFixture();
        Assert.True(BibManager.Singleton.Contains("base"));
        // The packer lists "icon" among the loose files rather than in the archive, so this
        // manager must not claim it.
        Assert.False(BibManager.Singleton.Contains("icon"));
        Assert.Equal("base", BibManager.Singleton.LoadAssetBundle("base")!.LoadAsset<TextAsset>("base")!.Text);

        // The language must be set and the dependence data loaded before the key is asked for; the
        // plain name "ui_login" then resolves to the stored entry "english/ui_login.9", and the
        // load follows the same mapping.
        PathUtil.resLanguage = "english";
        ResDepManager.Singleton.LoadDeps(false);
        Assert.Equal("english/ui_login.9", BibManager.ArchiveKey("ui_login"));
        Assert.Equal("Log in", BibManager.Singleton.LoadAssetBundle("ui_login")!.LoadAsset<TextAsset>("login")!.Text);
    }

    /// <summary>
    /// Nothing pumps the loader between the request and the assertion, so the callback can only
    /// have run inside the call. The zero count at the end shows that a failed name occupies no
    /// worker.
    /// </summary>
    [Fact]
    public void A_name_the_archive_does_not_hold_is_answered_with_null_before_returning()
    {
        using var content = new ContentFixture();
        foreach (var priority in new[] { ResPriority.Sync, ResPriority.Async, ResPriority.Slow })
        {
            bool called = false;
            BibManager.Singleton.LoadAssetBundleAsync("missing", (name, bundle) => called = name == "missing" && bundle == null, priority);
            Assert.True(called);
        }

        Assert.Equal(0, BibManager.Singleton.nowCoroutineNum);
    }

    [Fact]
    public void A_second_init_is_refused_with_a_warning()
    {
        using var content = new ContentFixture();
        Assert.True(BibManager.Singleton.Contains("base"));
        // The empty dictionary would drop every entry if it were accepted, so the path and "base"
        // together show that neither argument replaced the first setup.
        BibManager.Singleton.Init("elsewhere.bib", new Dictionary<string, int>());
        Assert.Contains("BibManager已经初始化过了", content.Log.Of(LogKind.Warning));
        Assert.EndsWith("res.bib", BibManager.Singleton.bibPath);
        Assert.True(BibManager.Singleton.Contains("base"));
    }

    [Fact]
    public void Queued_loads_merge_callbacks_and_a_sync_request_answers_first_and_at_once()
    {
        using var content = new ContentFixture();
        var calls = new List<string>();
        // "base" is requested first and stays pending, while three requests gather on "font". The
        // Sync one completes the bundle on the spot, runs its own callback first, then the two
        // queued ones in the order they were added, whatever their priority.
        BibManager.Singleton.LoadAssetBundleAsync("base", (n, b) => calls.Add("first " + (b != null)), ResPriority.Async);
        BibManager.Singleton.LoadAssetBundleAsync("font", (n, b) => calls.Add("font-a"), ResPriority.Async);
        BibManager.Singleton.LoadAssetBundleAsync("font", (n, b) => calls.Add("font-b"), ResPriority.Slow);
        BibManager.Singleton.LoadAssetBundleAsync("font", (n, b) => calls.Add("font-sync " + (b != null)), ResPriority.Sync);
        Assert.Equal(new[] { "font-sync True", "font-a", "font-b" }, calls);

        // The second round lets work left behind by the first one finish. The "font" callbacks
        // were already used up by the Sync request, so the queue must neither run them again nor
        // log the no-callback error.
        content.Bundles.RunWaitingLoads();
        content.Bundles.Update();
        content.Bundles.RunWaitingLoads();
        content.Bundles.Update();
        Assert.Equal(new[] { "font-sync True", "font-a", "font-b", "first True" }, calls);
        Assert.Equal(0, BibManager.Singleton.nowCoroutineNum);
        Assert.DoesNotContain(content.Log.Of(LogKind.Error), l => l.Contains("没有回调"));
    }

    /// <summary>
    /// Workers and waiting names add up to the number of requests: 14 gives 7 + 7 and 26 gives 13 +
    /// 13. From there the worker count stays at 13 and only the queue grows, so 40 gives 13 + 27.
    /// </summary>
    [Theory]
    [InlineData(14, 7, 7)]
    [InlineData(26, 13, 13)]
    [InlineData(40, 13, 27)]
    public void A_burst_of_requests_runs_at_most_thirteen_workers(int names, int workers, int waiting)
    {
        using var content = new ContentFixture();
        PathUtil.InitPath();
        var bundle = new BundleWriter().AddText("a", "a").ToArray();
        int answered = 0;
        for (int i = 0; i < names; i++)
        {
            // The files must exist before the first request, because only a non-null bundle is
            // counted as an answer below.
            File.WriteAllBytes(PathUtil.GetBackABPath("n" + i)!, bundle);
        }

        for (int i = 0; i < names; i++)
        {
            ABLoader.Singleton.LoadAssetBundleAsync("n" + i, (n, b) => answered += b != null ? 1 : 0, ResPriority.Async);
        }

        Assert.Equal(workers, ABLoader.Singleton.nowCoroutineNum);
        Assert.Equal(waiting, ABLoader.Singleton.WaitingCount);
        // Capping the rounds at the number of names turns a stalled queue into a failed assertion
        // instead of an endless loop.
        for (int round = 0; round < names && answered < names; round++)
        {
            content.Bundles.RunWaitingLoads();
            content.Bundles.Update();
        }

        Assert.Equal(names, answered);
        Assert.Equal(0, ABLoader.Singleton.nowCoroutineNum);
    }

    /// <summary>
    /// The rows cross the way of asking (direct call, or callback with Sync or Async priority) with
    /// the folder of the damaged file: the mandatory download folder or the background one. All
    /// must fall back to the built-in copy, but the bookkeeping that is undone differs by folder.
    /// </summary>
    [Theory]
    [InlineData(ResPriority.Sync, true, true)]
    [InlineData(ResPriority.Sync, false, true)]
    [InlineData(ResPriority.Async, false, true)]
    [InlineData(ResPriority.Sync, true, false)]
    [InlineData(ResPriority.Sync, false, false)]
    [InlineData(ResPriority.Async, false, false)]
    public void A_damaged_downloaded_bundle_is_set_aside_and_the_built_in_copy_answers(ResPriority priority, bool direct, bool mandatory)
    {
        using var content = new ContentFixture();
        PathUtil.InitPath();
        string download = (mandatory ? PathUtil.GetForceABPath("icon") : PathUtil.GetBackABPath("icon"))!;
        // Keeping only the first 24 bytes makes the bundle unreadable. Its text "downloaded"
        // differs from the built-in "icon", so the final text tells which copy answered.
        File.WriteAllBytes(download, new BundleWriter().AddText("icon", "downloaded").ToArray()[..24]);
        // Both kinds of record are prepared in every row, a pin in the force list and a local
        // version of 3, so that the end of the test can show which one was cleared and which was
        // left alone.
        var records = new JsonObject();
        var pin = new JsonObject();
        pin["md5"] = "0123";
        records["icon.9"] = pin;
        BinaryJson.Save(PathUtil.ForceFileListOutPath, records);
        ABManager.Singleton.SetServerVersion("icon", null, 3);
        ABManager.Singleton.RemoveServerToLocal("icon.9");

        Bundle? answered = null;
        if (direct)
        {
            answered = ABLoader.Singleton.LoadAssetBundle("icon");
        }
        else
        {
            ABLoader.Singleton.LoadAssetBundleAsync("icon", (n, b) => answered = b, priority);
            for (int round = 0; round < 3 && answered == null; round++)
            {
                content.Bundles.RunWaitingLoads();
                content.Bundles.Update();
            }
        }

        Assert.Equal("icon", answered!.LoadAsset<TextAsset>("icon")!.Text);
        Assert.False(File.Exists(download));
        Assert.True(File.Exists(download + ".damaged"));
        Assert.Contains(content.Log.Of(LogKind.Error), l => l.StartsWith("damaged downloaded bundle icon", StringComparison.Ordinal));
        // A damaged mandatory file loses its pin but keeps local version 3; a damaged background
        // file keeps the pin but loses its version, which then reads as -1.
        Assert.Equal(!mandatory, ((JsonObject)BinaryJson.Load(PathUtil.ForceFileListOutPath)).HasKey("icon.9"));
        Assert.Equal(mandatory ? 3 : -1, ABManager.Singleton.GetLocalVersion("icon", null, false));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var content = new ContentFixture();
        bool second = false;
        ABLoader.Singleton.LoadAssetBundleAsync("icon", (n, b) => throw new InvalidOperationException("boom"), ResPriority.Async);
        // This callback ignores its bundle, so the test depends only on the callback being reached
        // after the earlier one threw.
        ABLoader.Singleton.LoadAssetBundleAsync("other", (n, b) => second = true, ResPriority.Async);
        content.Bundles.RunWaitingLoads();
        content.Bundles.Update();
        content.Bundles.RunWaitingLoads();
        content.Bundles.Update();
        Assert.True(second);
        // The line break after the message shows that the log entry carries more than the
        // exception's message alone.
        Assert.Contains(content.Log.Of(LogKind.Error), l => l.StartsWith("boom\n"));
    }

    [Fact]
    public void The_audit_package_is_empty_until_used_and_empty_again_when_cleared()
    {
        using var content = new ContentFixture();
        Assert.False(AbcManager.Singleton.Contains("audit_only"));
        // Init(true) fills the manager and Init(false) empties it again, after which lookups
        // answer false or null.
        AbcManager.Singleton.Init(true);
        Assert.Equal("abc_pkg", AbcManager.Singleton.configName);
        Assert.True(AbcManager.Singleton.Contains("audit_only"));
        Assert.Equal("base", AbcManager.Singleton.LoadAssetBundle("audit_only")!.LoadAsset<TextAsset>("base")!.Text);
        Assert.Equal("heroes-audit", System.Text.Encoding.UTF8.GetString(AbcManager.Singleton.GetBean("hero")!));
        // The audit package has its own dependence table: "ui_login" needs only "base" here, while
        // the built-in table also lists "font".
        Assert.Equal(new[] { "base" }, AbcManager.Singleton.GetDependence("ui_login"));

        AbcManager.Singleton.Init(false);
        Assert.False(AbcManager.Singleton.Contains("audit_only"));
        Assert.Null(AbcManager.Singleton.GetBean("hero"));
        Assert.Null(AbcManager.Singleton.GetDependence("ui_login"));
        Assert.Null(AbcManager.Singleton.GetDll());
    }

    [Fact]
    public void A_damaged_archive_gives_null_with_an_error_naming_the_file()
    {
        using var content = new ContentFixture();
        var bytes = File.ReadAllBytes(content.Package + "/res.bib");
        // The first archive entry is "base.9", so a byte 40 places past its offset lies inside
        // that bundle. XOR with 0xFF changes the byte whatever its value, and the damage must be
        // on disk before the load reads it.
        bytes[content.List.ArchiveFiles[0].Offset + 40] ^= 0xFF;
        File.WriteAllBytes(content.Package + "/res.bib", bytes);
        Assert.Null(BibManager.Singleton.LoadAssetBundle("base"));
        Assert.Contains(content.Log.Of(LogKind.Error), l => l.Contains("res.bib"));
    }
}
