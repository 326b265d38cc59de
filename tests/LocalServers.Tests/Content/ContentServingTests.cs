/*
 * Checks how the content server behaves without faults: which files it serves, what it logs, and
 * which requests it turns down. Most tests fetch through the engine's HttpFetch and compare with
 * the files the fixture wrote. RawHttp is used where the exact request target, the method or the
 * bytes on the wire matter. Each test has its own server and so starts with an empty request log.
 */
using Engine.Web;
using LocalServers.Content;

namespace LocalServers.Tests.Content;

public sealed class ContentServingTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Binds_to_loopback_at_the_port_it_reports()
    {
        Assert.StartsWith("http://127.0.0.1:", content.Server.BaseUrl);
        Assert.EndsWith("/", content.Server.BaseUrl);
        // Port 0 only asks the system for a free port, so the server must report the one it was
        // given.
        Assert.NotEqual(0, content.Server.Port);
        Assert.Equal(Path.GetFullPath(content.Root), content.Server.Root);
    }

    [Theory]
    [InlineData("big.bin", "")]
    [InlineData("lists/force.json?123", "123")]
    [InlineData("lists/force.json?638712345678901234", "638712345678901234")]
    [InlineData("zh/%E6%96%87%E6%9C%AC/%E8%AF%AD%E8%A8%80.txt?7", "7")]
    public void Serves_files_by_path_ignoring_the_query(string relative, string query)
    {
        var fetch = content.Get(relative);

        Assert.True(fetch.Succeeded, fetch.Error);
        // Finds the expected file as the server should: cut the query, then decode the escapes.
        // The zh case becomes zh/文本/语言.txt.
        var expected = File.ReadAllBytes(Path.Combine(content.Root, Uri.UnescapeDataString(relative.Split('?')[0])));
        Assert.Equal(expected, fetch.Bytes);
        var logged = Assert.Single(content.Server.Requests);
        Assert.Equal("GET", logged.Method);
        // The log holds the decoded path with its leading slash, and the query without its
        // question mark.
        Assert.Equal("/" + Uri.UnescapeDataString(relative.Split('?')[0]), logged.Path);
        Assert.Equal(query, logged.Query);
    }

    [Theory]
    [InlineData("absent.bin")]
    [InlineData("lists")]
    [InlineData("lists/")]
    [InlineData("")]
    public void Missing_files_and_folders_are_404(string relative)
    {
        var fetch = content.Get(relative);

        // "lists" is a real folder and the empty path is the root itself, so neither may yield a
        // listing.
        Assert.Equal(404, fetch.StatusCode);
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void The_warm_up_path_is_logged_and_answered_with_no_content()
    {
        // Drops the leading slash, since BaseUrl already ends with one.
        var fetch = content.Get(ContentServer.WarmUpPath[1..]);

        Assert.True(fetch.Succeeded, fetch.Error);
        Assert.Equal(204, fetch.StatusCode);
        // Accepts either null or an empty array as the body of a 204.
        Assert.Empty(fetch.Bytes ?? []);
        Assert.Equal(ContentServer.WarmUpPath, Assert.Single(content.Server.Requests).Path);
    }

    [Fact]
    public void Head_answers_with_the_length_and_no_body()
    {
        var fetch = ContentFixture.Finish(HttpFetch.Head(content.Url("big.bin?5")));
        // The raw request shows that no body bytes follow the head. It comes second, so the fetch
        // stays at index 0 of the log.
        var raw = RawHttp.Send(content.Server.Port, "HEAD", "/big.bin");

        Assert.True(fetch.Succeeded, fetch.Error);
        // With no body sent, this length can only come from the header.
        Assert.Equal(ContentFixture.Big.Length, fetch.TotalBytes);
        Assert.Equal(ContentFixture.Big.Length, raw.ContentLength);
        Assert.Empty(raw.Body);
        Assert.Equal(new ContentRequest("HEAD", "/big.bin", "5"), content.Server.Requests[0]);
    }

    [Fact]
    public void Other_methods_are_not_allowed()
    {
        Assert.Equal(405, RawHttp.Send(content.Server.Port, "DELETE", "/big.bin").Status);
        // A refusal alone would not prove that nothing was deleted.
        Assert.True(File.Exists(Path.Combine(content.Root, "big.bin")));
    }

    [Fact]
    public void The_request_log_keeps_every_request_from_many_threads_until_cleared()
    {
        // ToList starts the 24 fetches before the first wait, so they can overlap at the server.
        var fetches = Enumerable.Range(0, 24).Select(i => HttpFetch.Get(content.Url($"lists/force.json?{i}"))).ToList();
        fetches.ForEach(f => ContentFixture.Finish(f));

        Assert.All(fetches, f => Assert.True(f.Succeeded, f.Error));
        // Arrival order is not fixed, so both sides are sorted, as strings: "10" comes before "2".
        var queries = content.Server.Requests.Select(r => r.Query).Order().ToList();
        Assert.Equal(Enumerable.Range(0, 24).Select(i => i.ToString()).Order(), queries);

        content.Server.ClearRequests();
        Assert.Empty(content.Server.Requests);
        // Clearing must not stop the logging: the next request is again the only entry.
        content.Get("big.bin");
        Assert.Equal("/big.bin", Assert.Single(content.Server.Requests).Path);
    }

    [Fact]
    public void A_saved_download_lands_whole()
    {
        // The "saved" folder does not exist yet, so the fetch has to create it.
        var target = content.Scratch("saved/big.bin");

        var fetch = content.Get("big.bin", new HttpFetchOptions { SaveToFile = target });

        Assert.True(fetch.Succeeded, fetch.Error);
        Assert.Equal(ContentFixture.Big, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/lists/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/lists/..%5c..%5csecret.txt")]
    [InlineData("//..//secret.txt")]
    public void Paths_out_of_the_root_are_refused(string target)
    {
        // Sent raw because a normal client may resolve ".." before sending. In the escaped cases
        // %2e is a dot, %2f a slash and %5c a backslash.
        var answer = RawHttp.Send(content.Server.Port, "GET", target);

        Assert.NotEqual(200, answer.Status);
        // The text must match ContentFixture.Secret; if only one of them changes, this check
        // proves nothing.
        Assert.DoesNotContain("outside the root", System.Text.Encoding.UTF8.GetString(answer.Body));
    }

    [Fact]
    public void An_absolute_path_after_a_double_slash_stays_inside_the_root()
    {
        var secret = content.Scratch("secret.txt");

        // On Linux this gives a target such as //tmp/.... With one slash cut off, the rest is an
        // absolute path, and Path.Combine would then drop the root in front of it.
        var answer = RawHttp.Send(content.Server.Port, "GET", "/" + secret.Replace('\\', '/'));

        Assert.NotEqual(200, answer.Status);
        Assert.DoesNotContain("outside the root", System.Text.Encoding.UTF8.GetString(answer.Body));
        // The path is logged with both slashes, as it was sent.
        Assert.Equal("/" + secret.Replace('\\', '/'), content.Server.Requests[0].Path);
    }

    [Fact]
    public void A_root_that_does_not_exist_is_refused_at_start()
    {
        Assert.Throws<DirectoryNotFoundException>(() => ContentServer.Start(content.Scratch("no-such-root")));
    }
}
