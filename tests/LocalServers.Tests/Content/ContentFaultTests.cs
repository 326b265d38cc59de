/*
 * Sets faults on a local content server and checks what the engine's HttpFetch makes of them. Each
 * test sets a fault for a path, fetches that path through the fixture, then looks at the fetch,
 * the server's request log or the disk. Where the partial bytes themselves matter, RawHttp reads
 * the answer instead. Stalls involve three limits that must stay apart: the fetch's own time-out,
 * the server's StallCap and the fixture's ten-second wait.
 */
using Engine.Web;
using LocalServers.Content;

namespace LocalServers.Tests.Content;

public sealed class ContentFaultTests : IDisposable
{
    private static readonly byte[] Big = ContentFixture.Big;

    /// <summary>
    /// The cap is longer than the fixture's ten-second wait, so a stall in these tests cannot pass
    /// by running out on its own.
    /// </summary>
    private readonly ContentFixture content = new(new ContentServerOptions { StallCap = TimeSpan.FromSeconds(30) });

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The second value is text the fetch error must contain; null means that only the failure
    /// itself is checked.
    /// </summary>
    public static TheoryData<ContentFaultKind, string?> FailingFaults => new()
    {
        { ContentFaultKind.Refuse, null },
        { ContentFaultKind.NotFound, "404" },
        { ContentFaultKind.ServerError, "500" },
        { ContentFaultKind.DropMidBody, null },
        { ContentFaultKind.Truncate, null },
    };

    [Theory]
    [MemberData(nameof(FailingFaults))]
    public void Each_fault_makes_the_engine_fetch_fail_with_no_body(ContentFaultKind kind, string? errorText)
    {
        content.Server.SetFault("/big.bin", new ContentFault(kind));

        var fetch = content.Get("big.bin?1");

        Assert.False(fetch.Succeeded);
        Assert.Null(fetch.Bytes);
        if (errorText is not null)
            Assert.Contains(errorText, fetch.Error);
        // A faulted request is logged like any other, with the query split off. A single entry
        // also shows that the fetch did not retry by itself.
        Assert.Equal(new ContentRequest("GET", "/big.bin", "1"), Assert.Single(content.Server.Requests));
    }

    [Theory]
    [InlineData(ContentFaultKind.DropMidBody)]
    [InlineData(ContentFaultKind.Truncate)]
    public void Cut_bodies_announce_the_full_length_and_stop_at_the_chosen_byte(ContentFaultKind kind)
    {
        // The path has no leading slash here but has one in other tests; both forms must name the
        // same file.
        content.Server.SetFault("big.bin", new ContentFault(kind) { AtByte = 1000 });

        // Read over a raw socket because a failed fetch gives no bytes, which would hide where the
        // body stopped.
        var answer = RawHttp.Send(content.Server.Port, "GET", "/big.bin");

        Assert.Equal(200, answer.Status);
        Assert.Equal(Big.Length, answer.ContentLength);
        Assert.Equal(Big.AsSpan(0, 1000).ToArray(), answer.Body);
    }

    [Fact]
    public void Wrong_bytes_keep_the_length_but_change_every_byte()
    {
        content.Server.SetFault("/big.bin", ContentFault.WrongBytes);

        var fetch = content.Get("big.bin");

        Assert.True(fetch.Succeeded, fetch.Error);
        Assert.Equal(Big.Length, fetch.Bytes!.Length);
        // Compares the first 1000 positions one by one, since comparing whole arrays would pass
        // with a single changed byte.
        Assert.All(Enumerable.Range(0, 1000), i => Assert.NotEqual(Big[i], fetch.Bytes[i]));
    }

    [Fact]
    public void A_counted_fault_clears_itself_so_a_retry_succeeds()
    {
        // Each answer uses up one of the two times, so the third request gets the true file.
        content.Server.SetFault("/big.bin", ContentFault.WrongBytes with { Times = 2 });

        var first = content.Get("big.bin");
        var second = content.Get("big.bin");
        var third = content.Get("big.bin");

        Assert.NotEqual(Big, first.Bytes);
        Assert.NotEqual(Big, second.Bytes);
        Assert.Equal(Big, third.Bytes);
    }

    [Fact]
    public void Faults_are_per_path_and_can_be_cleared()
    {
        content.Server.SetFault("/big.bin", ContentFault.ServerError);
        // The query in a fault's path is dropped: this fault hits the request with ?3 as well as
        // the one without a query below.
        content.Server.SetFault("/lists/force.json?ignored", ContentFault.NotFound);

        Assert.Equal(500, content.Get("big.bin").StatusCode);
        Assert.Equal(404, content.Get("lists/force.json?3").StatusCode);
        // A path without a fault is served as usual while the two others fail.
        Assert.True(content.Get("zh/%E6%96%87%E6%9C%AC/%E8%AF%AD%E8%A8%80.txt").Succeeded);

        // Clears only this path, again without the leading slash, so the fault on the list must
        // still answer 404.
        content.Server.ClearFault("big.bin");
        Assert.True(content.Get("big.bin").Succeeded);
        Assert.Equal(404, content.Get("lists/force.json").StatusCode);

        content.Server.ClearFaults();
        Assert.True(content.Get("lists/force.json").Succeeded);
    }

    [Fact]
    public void A_refused_head_request_fails_too()
    {
        content.Server.SetFault("/big.bin", ContentFault.Refuse);

        var fetch = ContentFixture.Finish(HttpFetch.Head(content.Url("big.bin")));

        Assert.False(fetch.Succeeded);
        Assert.Single(content.Server.Requests);
    }

    [Fact]
    public void A_stall_before_the_head_trips_the_fetch_time_out()
    {
        content.Server.SetFault("/big.bin", ContentFault.Stall);

        // 300 ms is far below the 30 s cap, so only the fetch's own time-out can end this wait.
        var fetch = content.Get("big.bin", new HttpFetchOptions { Timeout = TimeSpan.FromMilliseconds(300) });

        Assert.Contains("timed out", fetch.Error);
    }

    [Fact]
    public void A_stall_mid_body_holds_until_released()
    {
        content.Server.SetFault("/big.bin", ContentFault.Stall with { AtByte = 1000 });
        var fetch = HttpFetch.Get(content.Url("big.bin"));
        // Waits for exactly the 1000 bytes sent before the stall; without this, IsDone could be
        // false merely because the fetch had just begun.
        ContentFixture.Until(() => fetch.BytesReceived == 1000, "the part before the stall did not arrive");

        Assert.False(fetch.IsDone);
        // The answer goes on from byte 1000 rather than ending, so the fetch gets the whole file.
        content.Server.ReleaseStalls();
        ContentFixture.Finish(fetch);

        Assert.True(fetch.Succeeded, fetch.Error);
        Assert.Equal(Big, fetch.Bytes);
    }

    [Fact]
    public void A_stall_ends_by_itself_at_the_cap()
    {
        // Needs a server of its own with a cap well inside the ten-second wait; the shared
        // fixture's 30 s would outlast it.
        using var capped = new ContentFixture(new ContentServerOptions { StallCap = TimeSpan.FromMilliseconds(200) });
        capped.Server.SetFault("/big.bin", ContentFault.Stall);

        var fetch = capped.Get("big.bin");

        Assert.True(fetch.Succeeded, fetch.Error);
        Assert.Equal(Big, fetch.Bytes);
    }

    [Fact]
    public async Task Stopping_the_server_cuts_held_answers_instead_of_waiting_for_the_cap()
    {
        // Not in a using statement, because disposing it is the step under test.
        var other = new ContentFixture(new ContentServerOptions { StallCap = TimeSpan.FromMinutes(10) });
        other.Server.SetFault("/big.bin", ContentFault.Stall with { AtByte = 10 });
        var fetch = HttpFetch.Get(other.Url("big.bin"));
        ContentFixture.Until(() => fetch.BytesReceived == 10, "the part before the stall did not arrive");

        // Dispose runs on another thread so the wait can be bounded: if it waited for the
        // ten-minute cap, WaitAsync would throw after 10 s.
        await Task.Run(other.Dispose).WaitAsync(TimeSpan.FromSeconds(10));

        ContentFixture.Finish(fetch);
        Assert.False(fetch.Succeeded);
    }

    [Fact]
    public void A_download_dropped_mid_body_leaves_no_file_and_the_retry_lands_whole()
    {
        var target = content.Scratch("saved/big.bin");
        // Cuts the first answer at 100,000 of 300,000 bytes; with Times = 1 the retry meets no
        // fault.
        content.Server.SetFault("/big.bin", ContentFault.DropMidBody with { AtByte = 100_000, Times = 1 });

        var dropped = content.Get("big.bin", new HttpFetchOptions { SaveToFile = target });

        Assert.False(dropped.Succeeded);
        // GetFiles throws if the folder is missing, so the failed fetch must have created "saved"
        // and left neither a partial nor a temporary file in it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!));

        var retry = content.Get("big.bin", new HttpFetchOptions { SaveToFile = target });

        Assert.True(retry.Succeeded, retry.Error);
        Assert.Equal(Big, File.ReadAllBytes(target));
        // Only the target may remain; a leftover temporary file would make this two.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void A_count_of_zero_is_rejected()
    {
        // The lambda covers both building the fault and setting it, so the test holds whichever of
        // the two throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => content.Server.SetFault("/big.bin", ContentFault.Refuse with { Times = 0 }));
    }
}
