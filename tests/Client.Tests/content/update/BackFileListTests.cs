/*
 * Checks the background download of resource bundles that the server lists but the client lacks.
 * Tests write a list with prepared entries, load it through LoadList and call BeginBackDownload,
 * then pump at raised speed until a log line or isAllLoaded marks the end. Requests seen by the
 * server show what was fetched and in which order, while ABManager holds the version records that
 * decide what is missing. Low disk space, cancelling, overlong names and a broken list are covered
 * as well.
 */
using Client.Content.Json;
using System.Text;
using Client.Content;
using Client.Content.Resources;
using Client.Content.Update;
using Client.ScriptHost;
using Client.Tests.Content;
using Client.Tests.Core;
using Engine.Device;
using LocalServers.Content;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class BackFileListTests : IDisposable
{
    private readonly UpdateRig rig = new();

    public BackFileListTests()
    {
        // The resource language decides which language folders count, so "chinese/" entries are
        // taken and "english/" ones are left out.
        PathUtil.resLanguage = "chinese";
        // With a single download at a time, the order of requests on the server equals the order
        // of priority.
        ABDownLoader.MaxCoroutineNum = 1;
    }

    public void Dispose() => rig.Dispose();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Only the list is fetched here; the bundles wait for BeginBackDownload. The callback marks
    /// the moment from which the list's sizes and versions can be checked.
    /// </summary>
    private BackFileList LoadList()
    {
        var back = BackFileList.Singleton;
        back.Reset(1);
        back.SetUrlList([rig.BaseUrl + "back/{0}/{1}/list.json"]);
        back.SetDownloadUrl([rig.BackFilesBase]);
        bool loaded = false;
        back.CheckUpdate(() => loaded = true, false);
        rig.Pump(() => loaded);
        return back;
    }

    /// <summary>
    /// Sets the simulated device's answer for free space. The method name must match the one the
    /// game calls, spelling included.
    /// </summary>
    private void SetFreeDisk(long bytes) =>
        AndroidDevice.Current.SetResult(GameSDK.GlobalClass, "GetAvailbaleMemory", 1, JavaMethodKind.Static, bytes);

    [Fact]
    public void Bundles_missing_locally_are_fetched_highest_priority_first_and_then_count_as_loaded()
    {
        rig.Lists.AddBack("low", Bytes("l"), 1, level: 0)
            .AddBack("high", Bytes("hhh"), 1, level: 5)
            .AddBack("english/other", Bytes("e"), 1, level: 9)
            .AddBack("chinese/mid", Bytes("mm"), 1, level: 2)
            .AddBack("current", Bytes("c"), 4, level: 7)
            .WriteLists();
        var records = ABManager.Singleton;
        // Records version 4 as the server's and then moves it to the local side, so "current" is
        // already up to date and must not be fetched despite its high level.
        records.SetServerVersion("current", null, 4);
        records.RemoveServerToLocal("current");

        var back = BackFileList.Singleton;
        // Before a list is loaded the size is -1 and isAllLoaded is true, so a true result alone
        // does not prove that anything was downloaded.
        Assert.Equal(-1, back.totalSize());
        Assert.True(back.isAllLoaded());

        LoadList();
        // high 3 + mid 2 + low 1 = 6 bytes; the English entry and the current one do not count.
        Assert.Equal(6, back.totalSize());
        Assert.False(back.isAllLoaded());
        Assert.Equal(1, ABManager.Singleton.GetServerVersion("high", null));
        Assert.Equal(-1, ABManager.Singleton.GetServerVersion("other", "english"));

        back.BeginBackDownload();
        // The second call must not queue anything twice; the exact list of requests below would
        // show duplicates.
        back.BeginBackDownload();
        Assert.True(back.IsDownloading);
        rig.Pump(() => rig.Lines.Any(l => l.Contains("-----------偷跑已完成")), timeScale: 10);

        // Cuts after the last "/files/", which is 7 characters long, leaving the bundle's relative
        // name. Levels 5, 2 and 1 then give the expected order.
        var fetched = rig.Startup.Server.Requests.Where(r => r.Path.Contains("/files/")).Select(r => r.Path[(r.Path.LastIndexOf("/files/") + 7)..]).ToList();
        Assert.Equal(["high.9", "chinese/mid.9", "low.9"], fetched);
        Assert.Equal("mm", File.ReadAllText(PathUtil.abBackPath + "chinese/mid.9"));
        Assert.Equal(1, ABManager.Singleton.GetLocalVersion("mid", "chinese", true));
        Assert.True(back.isAllLoaded());
    }

    [Theory]
    [MemberData(nameof(CheckedPathTests.OverlongNames), MemberType = typeof(CheckedPathTests))]
    public void An_over_long_name_in_the_list_is_refused_once_and_the_rest_is_fetched(string name)
    {
        rig.Lists.AddBack("a", Bytes("a"), 1).WriteLists();
        string listFile = Path.Combine(rig.Startup.Content.Root, rig.Lists.BackListPath);
        var list = JsonNode.Parse(File.ReadAllText(listFile));
        var hostile = new JsonObject();
        // A name in another folder is moved under "chinese/", as the language filter would
        // otherwise drop it before its length is looked at.
        hostile["res"] = name.Contains('/') && !name.StartsWith("chinese/", StringComparison.Ordinal) ? "chinese/" + name : name;
        hostile["size"] = 5;
        hostile["ver"] = 1;
        list["files"].AsArray!.Add(hostile);
        File.WriteAllText(listFile, list.ToJson());

        var back = LoadList();
        back.BeginBackDownload();
        rig.Pump(() => rig.Lines.Any(l => l.Contains("-----------偷跑已完成")), timeScale: 10);

        Assert.Single(rig.Lines, l => l.Contains("refused") && l.Contains("longer than"));
        Assert.DoesNotContain(rig.Startup.Server.Requests, r => r.Path.Length > 250);
        Assert.Equal("a", File.ReadAllText(PathUtil.abBackPath + "a.9"));
        // The refused entry must not count as missing, or the list could never be complete.
        Assert.True(back.isAllLoaded());
    }

    [Fact]
    public void While_the_disk_is_low_the_check_waits_and_retries_later()
    {
        rig.Lists.AddBack("a", Bytes("a"), 1).WriteLists();
        string path = rig.Lists.BackFilePath("a");
        // The first attempt has to fail so that the bundle is still missing when the low disk
        // space is noticed. Two waiting messages with one request then show that the retries stop
        // at the space check.
        rig.Startup.Server.SetFault(path, ContentFault.NotFound);
        var back = LoadList();
        SetFreeDisk(1024);

        back.BeginBackDownload();
        rig.Pump(() => rig.Lines.Count(l => l.Contains("-----------磁盘空间不足，偷跑稍后再作尝试")) >= 2, timeScale: 20);
        Assert.Single(rig.RequestsOf(path));

        rig.Startup.Server.ClearFaults();
        SetFreeDisk(1L << 40);
        rig.Pump(() => back.isAllLoaded(), timeScale: 20);
        Assert.Equal(2, rig.RequestsOf(path).Count);
    }

    [Fact]
    public void Cancel_stops_the_download_and_a_new_begin_starts_it_again()
    {
        rig.Lists.AddBack("a", Bytes("a"), 1).WriteLists();
        var back = LoadList();
        back.BeginBackDownload();
        back.CancelDownload();
        Assert.False(back.IsDownloading);
        // Waits until the download routine has left its log line, so that the absence of requests
        // is not just a matter of looking too early.
        rig.Pump(() => rig.Lines.Any(l => l.Contains("downloadBackList")), timeScale: 10);
        Assert.Empty(rig.RequestsOf(rig.Lists.BackFilePath("a")));

        back.BeginBackDownload();
        rig.Pump(() => back.isAllLoaded(), timeScale: 10);
        Assert.Single(rig.RequestsOf(rig.Lists.BackFilePath("a")));
    }

    [Fact]
    public void A_broken_list_is_fetched_again_every_three_seconds()
    {
        // An empty "files" array parses as JSON but does not count as a loaded list, so the fetch
        // repeats by itself and IsFileListLoaded stays false.
        rig.Startup.Content.WriteFile(rig.Lists.BackListPath, Bytes("""{"files":[]}"""));
        var back = BackFileList.Singleton;
        back.Reset(1);
        back.SetUrlList([rig.BaseUrl + "back/{0}/{1}/list.json"]);
        back.CheckUpdate(null, false);
        rig.Pump(() => rig.RequestsOf(rig.Lists.BackListPath).Count >= 3, timeScale: 10);
        Assert.False(back.IsFileListLoaded());
        Assert.Contains(rig.Lines, l => l.Contains("偷跑列表下载失败"));
    }
}
