/*
 * Exercises HttpFetch against a ScriptedHttpServer, whose responses each test writes by hand, and
 * against local files. A fetch runs in the background once created, so tests poll it with Finish
 * or FetchWait.Until before reading its result. Failures are expected in Error and not as
 * exceptions, with Bytes left null. The later tests save to a file and check that the target holds
 * either a complete body or what it held before.
 */
using System.Text;
using Engine.Tests.Assets;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class HttpFetchTests : IDisposable
{
    /// <summary>
    /// The cast wraps at 256, so the bytes run 0, 7, 14 up to 252 and then 3, with a pattern that
    /// repeats after 256 bytes. A single lost or shifted byte shows up as a mismatch.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Get_delivers_the_body_with_its_length_and_status()
    {
        using var server = new ScriptedHttpServer((_, stream, token) => ScriptedHttpServer.WriteFull(stream, 200, Body, token));

        var fetch = HttpFetch.Get(server.BaseUrl + "files/a.bin?123").Finish();

        Assert.Null(fetch.Error);
        Assert.True(fetch.Succeeded);
        Assert.Equal(200, fetch.StatusCode);
        Assert.Equal(Body, fetch.Bytes);
        Assert.Equal(Body.Length, fetch.TotalBytes);
        Assert.Equal(Body.Length, fetch.BytesReceived);
        Assert.Equal(1f, fetch.Progress);
        var request = Assert.Single(server.Requests);
        // The query string must reach the server unchanged as part of the request target.
        Assert.Equal(("GET", "/files/a.bin?123"), (request.Method, request.Target));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(304)]
    public void A_status_outside_2xx_is_an_error_and_never_content(int status)
    {
        // The server writes a page along with the status, so a null Bytes shows that an error body
        // is not passed off as content.
        using var server = new ScriptedHttpServer((_, stream, token) =>
            ScriptedHttpServer.WriteFull(stream, status, Encoding.UTF8.GetBytes("<html>error page</html>"), token));

        var fetch = HttpFetch.Get(server.BaseUrl + "missing").Finish();

        Assert.False(fetch.Succeeded);
        Assert.Contains(status.ToString(), fetch.Error);
        Assert.Equal(status, fetch.StatusCode);
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void Head_reports_the_length_without_a_body()
    {
        // The head promises 12345 bytes and none follow. A fetch that waited for them would fail,
        // so success shows that the length comes from the header alone.
        using var server = new ScriptedHttpServer((_, stream, token) => ScriptedHttpServer.WriteHead(stream, 200, 12345, token));

        var fetch = HttpFetch.Head(server.BaseUrl + "app.apk").Finish();

        Assert.True(fetch.Succeeded, fetch.Error);
        Assert.Equal(12345, fetch.TotalBytes);
        Assert.Null(fetch.Bytes);
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
    }

    /// <summary>
    /// The server stalls either before sending any head or after 1000 bytes of the body, so the
    /// time-out has to cover both waiting for a response and reading one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stalled_server_times_out_on_the_wall_clock(bool afterPartOfTheBody)
    {
        using var server = new ScriptedHttpServer(async (_, stream, token) =>
        {
            if (afterPartOfTheBody)
            {
                await ScriptedHttpServer.WriteHead(stream, 200, Body.Length, token);
                await stream.WriteAsync(Body.AsMemory(0, 1000), token);
                await stream.FlushAsync(token);
            }
            // This wait ends when disposing the server cancels the token.
            await Task.Delay(Timeout.Infinite, token);
        });

        // The 300 ms limit belongs to the fetch. Finish waits up to 10 s, so a fetch that ignored
        // its own limit would fail there.
        var fetch = HttpFetch.Get(server.BaseUrl + "slow", new HttpFetchOptions { Timeout = TimeSpan.FromMilliseconds(300) }).Finish();

        Assert.Contains("timed out", fetch.Error);
        // The 1000 bytes that did arrive must not be handed out as a result.
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void A_slow_body_that_keeps_arriving_is_not_timed_out()
    {
        using var server = new ScriptedHttpServer(async (_, stream, token) =>
        {
            await ScriptedHttpServer.WriteHead(stream, 200, 10, token);
            for (int i = 0; i < 10; i++)
            {
                // Each gap of 100 ms is well below the 500 ms limit, which must therefore restart
                // with every byte received.
                await Task.Delay(100, token);
                await stream.WriteAsync(Body.AsMemory(i, 1), token);
                await stream.FlushAsync(token);
            }
        });

        // A second in all, well past the time-out, but never that long without a byte.
        var fetch = HttpFetch.Get(server.BaseUrl + "trickle", new HttpFetchOptions { Timeout = TimeSpan.FromMilliseconds(500) }).Finish();

        Assert.True(fetch.Succeeded, fetch.Error);
        Assert.Equal(Body.AsSpan(0, 10).ToArray(), fetch.Bytes);
    }

    [Fact]
    public void Progress_is_visible_while_the_body_arrives()
    {
        // Holds back the second half of the body until the test has looked at the fetch. With
        // asynchronous continuations, SetResult does not run the server's remaining write on the
        // test's thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new ScriptedHttpServer(async (_, stream, token) =>
        {
            await ScriptedHttpServer.WriteHead(stream, 200, Body.Length, token);
            await stream.WriteAsync(Body.AsMemory(0, Body.Length / 2), token);
            await stream.FlushAsync(token);
            // Passing the token lets the handler end with the server if an assertion fails before
            // the release.
            await release.Task.WaitAsync(token);
            await stream.WriteAsync(Body.AsMemory(Body.Length / 2), token);
        });

        var fetch = HttpFetch.Get(server.BaseUrl + "half");
        // The server cannot send more until released, so the count settles at exactly 100,000 and
        // can be compared for equality.
        FetchWait.Until(() => fetch.BytesReceived == Body.Length / 2, "half the body did not arrive");

        Assert.False(fetch.IsDone);
        Assert.Equal(Body.Length, fetch.TotalBytes);
        Assert.Equal(0.5f, fetch.Progress, 3);
        // Bytes stays null until the fetch is done, even though half the body has been received.
        Assert.Null(fetch.Bytes);

        release.SetResult();
        fetch.Finish();
        Assert.Equal(Body, fetch.Bytes);
    }

    [Fact]
    public void Abort_ends_a_running_fetch_as_an_error()
    {
        using var server = new ScriptedHttpServer((_, _, token) => Task.Delay(Timeout.Infinite, token));
        var fetch = HttpFetch.Get(server.BaseUrl + "never");
        // Waiting for the request to be recorded makes sure the abort hits a fetch in flight and
        // not one that has yet to connect.
        FetchWait.Until(() => !server.Requests.IsEmpty, "request did not reach the server");

        fetch.Abort();
        // The abort may take effect on another thread, so the result is read after polling for the
        // end.
        fetch.Finish();

        Assert.Equal("aborted", fetch.Error);
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void File_urls_read_local_files_and_ignore_the_query()
    {
        var path = folder.Write("local file.bin", Body);

        var get = HttpFetch.Get(new Uri(path).AbsoluteUri + "?42").Finish();
        var head = HttpFetch.Head("file://" + path).Finish();
        var missing = HttpFetch.Get("file://" + folder.File("absent.bin")).Finish();

        Assert.True(get.Succeeded, get.Error);
        Assert.Equal(Body, get.Bytes);
        // No HTTP exchange took place, so the status stays 0 even on success.
        Assert.Equal(0, get.StatusCode);
        Assert.Equal(Body.Length, head.TotalBytes);
        Assert.Null(head.Bytes);
        Assert.Contains("not found", missing.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.bin", "unsupported URL scheme")]
    [InlineData("jar:file:///data/app.apk!/assets/a", "unsupported URL scheme")]
    [InlineData("not a url", "invalid URL")]
    public void Only_http_https_and_file_are_fetched(string url, string expected)
    {
        // A rejected URL still returns a fetch that finishes with an Error, so callers need no
        // separate exception path.
        var fetch = HttpFetch.Get(url).Finish();

        Assert.Contains(expected, fetch.Error);
    }

    [Fact]
    public void Saving_to_a_file_puts_the_whole_body_in_place()
    {
        using var server = new ScriptedHttpServer((_, stream, token) => ScriptedHttpServer.WriteFull(stream, 200, Body, token));
        // The "sub" folder is not created here, so the fetch has to make it.
        var target = Path.Combine(folder.Path, "sub", "big.bin");

        var fetch = HttpFetch.Get(server.BaseUrl + "big.bin", new HttpFetchOptions { SaveToFile = target }).Finish();

        Assert.True(fetch.Succeeded, fetch.Error);
        // With SaveToFile set, the body goes to disk and is not kept in memory as well.
        Assert.Null(fetch.Bytes);
        Assert.Equal(Body, File.ReadAllBytes(target));
        // The target must be alone in its folder, so any working file used during the download has
        // to be gone.
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_cut_mid_way_never_reaches_the_target_file(bool olderCopyExists)
    {
        var target = folder.File("big.bin");
        var older = Encoding.UTF8.GetBytes("older complete copy");
        if (olderCopyExists)
            File.WriteAllBytes(target, older);
        using var server = new ScriptedHttpServer(async (_, stream, token) =>
        {
            await ScriptedHttpServer.WriteHead(stream, 200, Body.Length, token);
            // Sends 66,666 of the 200,000 bytes that the head announced.
            await stream.WriteAsync(Body.AsMemory(0, Body.Length / 3), token);
            await stream.FlushAsync(token);
            // Returning closes the connection with two thirds of the body missing.
        });

        var fetch = HttpFetch.Get(server.BaseUrl + "big.bin", new HttpFetchOptions { SaveToFile = target }).Finish();

        Assert.False(fetch.Succeeded);
        Assert.NotNull(fetch.Error);
        // A failed download must leave an older copy byte for byte as it was, so the target cannot
        // be opened for writing before the body is complete.
        if (olderCopyExists)
            Assert.Equal(older, File.ReadAllBytes(target));
        else
            Assert.False(File.Exists(target));
        // Counting files also catches a partial download left behind under another name.
        Assert.Equal(olderCopyExists ? 1 : 0, Directory.GetFiles(folder.Path).Length);
    }

    [Fact]
    public void Aborting_a_download_to_a_file_leaves_no_file()
    {
        var target = folder.File("big.bin");
        using var server = new ScriptedHttpServer(async (_, stream, token) =>
        {
            await ScriptedHttpServer.WriteHead(stream, 200, Body.Length, token);
            await stream.WriteAsync(Body.AsMemory(0, 1000), token);
            await stream.FlushAsync(token);
            await Task.Delay(Timeout.Infinite, token);
        });
        var fetch = HttpFetch.Get(server.BaseUrl + "big.bin", new HttpFetchOptions { SaveToFile = target });
        // Once 1000 bytes have arrived the download is under way, so there is something to clean
        // up.
        FetchWait.Until(() => fetch.BytesReceived == 1000, "the first bytes did not arrive");

        // Dispose on a running fetch acts as an abort, and its state can still be read afterwards.
        fetch.Dispose();
        fetch.Finish();

        Assert.Equal("aborted", fetch.Error);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
