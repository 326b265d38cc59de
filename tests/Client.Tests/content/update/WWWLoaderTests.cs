/*
 * Exercises the shared download queue: merging of callers, version queries, failures, the worker
 * limit, priority, the stall timeout and the disk cache. Tests publish files on the local server,
 * start fetches whose callbacks append to a results list, and pump frames until enough results
 * have arrived. The server's request log then tells a real fetch from a merged or cached one. The
 * loader is a process-wide singleton, hence the shared test collection.
 */
using System.Text;
using Client.Content.Update;
using Client.Tests.Content.Startup;
using Client.Tests.Core;
using LocalServers.Content;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class WWWLoaderTests : IDisposable
{
    private readonly StartupRig rig = new();
    private readonly WWWLoader loader = WWWLoader.Singleton;
    /// <summary>
    /// Filled in the order the callbacks run. Failures add an entry too, so waiting on the count
    /// ends whatever the outcome.
    /// </summary>
    private readonly List<(string Path, bool Success, byte[]? Bytes)> results = new();

    public void Dispose() => rig.Dispose();

    private string Serve(string relative, string text)
    {
        rig.Content.WriteFile(relative, Encoding.UTF8.GetBytes(text));
        return rig.BaseUrl + relative;
    }

    private void Fetch(string url, string? version = null, bool cache = false, bool priority = false) =>
        loader.Download(url, (p, ok, bytes) => results.Add((p, ok, bytes)), null, version, cache, priority);

    private string Text(int i) => Encoding.UTF8.GetString(results[i].Bytes!);

    [Fact]
    public void Callers_of_one_path_share_one_fetch_and_a_second_version_is_only_logged()
    {
        string url = Serve("lists/a.json", "A");
        Fetch(url, "1");
        Fetch(url, "2");
        rig.Pump(() => results.Count == 2);

        Assert.All(results, r => Assert.True(r.Success));
        // Both callbacks receive the same array, so a caller that changes it changes it for the
        // others.
        Assert.Same(results[0].Bytes, results[1].Bytes);
        var request = Assert.Single(rig.Server.Requests);
        // The first caller's version is the one sent; the second caller gets that body and its own
        // version shows up only in the log.
        Assert.Equal("1", request.Query);
        Assert.Contains(rig.Lines, l => l.StartsWith("已经有不同同版本号的www在加载了"));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("123", "123")]
    public void The_version_follows_a_question_mark(string? version, string query)
    {
        Fetch(Serve("v.txt", "v"), version);
        rig.Pump(() => results.Count == 1);
        Assert.Equal(query, Assert.Single(rig.Server.Requests).Query);
    }

    [Theory]
    [InlineData(ContentFaultKind.NotFound)]
    [InlineData(ContentFaultKind.ServerError)]
    [InlineData(ContentFaultKind.Truncate)]
    [InlineData(ContentFaultKind.Refuse)]
    public void An_error_answer_is_a_failure_never_content(ContentFaultKind fault)
    {
        string url = Serve("bad.json", "{\"app\":1}");
        rig.Server.SetFault("/bad.json", new ContentFault(fault));
        Fetch(url);
        rig.Pump(() => results.Count == 1);
        // A truncated body is not handed over in part: the bytes are null in each of these cases.
        Assert.Equal((false, (byte[]?)null), (results[0].Success, results[0].Bytes));
    }

    [Fact]
    public void At_most_twenty_workers_run_and_a_priority_path_goes_first()
    {
        var urls = Enumerable.Range(0, 25).Select(i => Serve("many/" + i + ".txt", "n" + i)).ToList();
        // Stalling every answer keeps the workers occupied, so the counts below hold still while
        // they are checked.
        foreach (var url in urls)
            rig.Server.SetFault(new Uri(url).AbsolutePath, new ContentFault(ContentFaultKind.Stall));
        for (int i = 0; i < 24; i++)
            Fetch(urls[i]);
        Assert.Equal(20, loader.RunningWorkers);
        Fetch(urls[24], priority: true);
        Assert.Equal(20, loader.RunningWorkers);

        rig.Engine.Player.Step(0.01);
        // 25 paths less 20 workers leaves 5. All 20 workers were already running when the priority
        // path was added, yet it is among the first 20 requests, so a worker takes its path after
        // it is started.
        Assert.Equal(5, loader.QueuedCount);
        rig.Pump(() => rig.Server.Requests.Count == 20);
        Assert.Contains(rig.Server.Requests, r => r.Path == "/many/24.txt"); // ahead of the four older ones still queued
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path == "/many/23.txt");

        // Faults go first; otherwise the five queued paths would stall in turn once the workers
        // reach them.
        rig.Server.ClearFaults();
        rig.Server.ReleaseStalls();
        rig.Pump(() => results.Count == 25);
        Assert.All(results, r => Assert.True(r.Success));
        Assert.Equal(25, rig.Server.Requests.Count);
    }

    [Fact]
    public void A_fetch_standing_still_for_five_real_seconds_fails_even_with_time_stopped()
    {
        string url = Serve("stall.json", "late");
        rig.Server.SetFault("/stall.json", new ContentFault(ContentFaultKind.Stall));
        // With game time frozen, only a timeout measured in real time can end this fetch.
        rig.Engine.Player.Time.Scale = 0;
        Fetch(url);
        rig.Pump(() => rig.Server.Requests.Count == 1);

        // Four one-second steps stay below the limit of five; four more make eight and pass it.
        rig.StepFrames(4, 1.0);
        Assert.Empty(results);
        rig.StepFrames(4, 1.0);
        Assert.Equal((false, (byte[]?)null), (results.Single().Success, results.Single().Bytes));
        Assert.Contains(rig.Lines, l => l.StartsWith("自定义超时>"));
        rig.Server.ReleaseStalls();
    }

    [Fact]
    public void Cached_bodies_are_read_back_for_the_same_url_and_version_only()
    {
        loader.UseCache = true;
        string a = Serve("a/list.json", "from a");
        string b = Serve("b/list.json", "from b");
        Fetch(a, "1", cache: true);
        // Waits for the list file as well, because the callback alone does not show that the entry
        // has reached the disk.
        rig.Pump(() => results.Count == 1 && File.Exists(loader.cachePath + loader.listName));
        Fetch(b, "1", cache: true);
        rig.Pump(() => results.Count == 2 && File.ReadAllText(loader.cachePath + loader.listName).Contains("b/list.json"));
        Assert.Equal(2, rig.Server.Requests.Count);

        // With new content on the server, a cached read and a fresh fetch give different text.
        rig.Content.WriteFile("a/list.json", Encoding.UTF8.GetBytes("changed"));
        Fetch(a, "1", cache: true);
        Fetch(b, "1", cache: true);
        rig.Pump(() => results.Count == 4);
        Assert.Equal(2, rig.Server.Requests.Count);
        Assert.Equal("from a", Text(2)); // the cached copy, although the server changed
        Assert.Equal("from b", Text(3)); // same last path component, its own entry

        // The cached entry belongs to version "1", so another version of the same URL goes to the
        // server.
        Fetch(a, "2", cache: true);
        rig.Pump(() => results.Count == 5);
        Assert.Equal("changed", Text(4));
        Assert.Equal(3, rig.Server.Requests.Count);
    }

    [Fact]
    public void Large_bodies_are_not_cached_and_the_eleventh_entry_empties_the_cache()
    {
        loader.UseCache = true;
        // One byte more than 1024 * 1024.
        string big = rig.BaseUrl + rig.Content.WriteFile("big.bin", new byte[1048577]).TrimStart('/');
        Fetch(big, "1", cache: true);
        rig.Pump(() => results.Count == 1);
        // Gives a cache write some frames to happen before its absence is asserted.
        rig.Engine.Step(3, 0.01);
        Assert.False(File.Exists(loader.cacheFile(big)));

        var urls = Enumerable.Range(0, 11).Select(i => Serve("small/" + i, "s" + i)).ToList();
        for (int i = 0; i < 10; i++)
        {
            Fetch(urls[i], "1", cache: true);
            // The big file already produced one result, so small file i completes result i + 2,
            // and expected - 2 is i again.
            int expected = i + 2;
            rig.Pump(() => results.Count == expected && File.Exists(loader.cacheFile(urls[expected - 2])));
        }
        Assert.All(urls.Take(10), u => Assert.True(File.Exists(loader.cacheFile(u))));

        Fetch(urls[10], "1", cache: true);
        // One big and eleven small files make 12 results. The eleventh small one clears the first
        // ten and is not stored itself.
        rig.Pump(() => results.Count == 12 && !File.Exists(loader.cacheFile(urls[0])));
        rig.Engine.Step(3, 0.01);
        Assert.False(File.Exists(loader.cachePath + loader.listName));
        Assert.All(urls, u => Assert.False(File.Exists(loader.cacheFile(u))));
    }

    [Fact]
    public void A_callback_that_throws_does_not_keep_the_others_from_running()
    {
        string url = Serve("t.txt", "t");
        // Registered first on the same path, so its exception must not keep the second caller's
        // callback from running.
        loader.Download(url, (_, _, _) => throw new InvalidOperationException("boom"), null, null, false, false);
        Fetch(url);
        rig.Pump(() => results.Count == 1);
        Assert.True(results[0].Success);
        Assert.Contains(rig.Lines, l => l.StartsWith("boom"));
    }
}
