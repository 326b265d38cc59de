/*
 * Checks that the content server also writes its requests to a file, one line each, when
 * RequestLogFile is set.
 */
using LocalServers.Content;

namespace LocalServers.Tests.Content;

public sealed class RequestLogFileTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "requests-" + Guid.NewGuid().ToString("N") + ".log");
    private readonly ContentFixture content;

    public RequestLogFileTests() => content = new ContentFixture(new ContentServerOptions { RequestLogFile = file });

    public void Dispose()
    {
        // The server goes first, so it is done with the log before the file is deleted.
        content.Dispose();
        File.Delete(file);
    }

    [Fact]
    public void Every_request_is_a_line_in_the_file_as_it_arrives_found_or_not()
    {
        content.Get("big.bin?1");
        content.Get("lists/force.json");
        content.Get("missing.json?v=2");

        // Read while the server is still running, so lines must reach the file without waiting for
        // shutdown.
        Assert.Equal(["GET /big.bin?1", "GET /lists/force.json", "GET /missing.json?v=2"], File.ReadAllLines(file));
        Assert.Equal(3, content.Server.Requests.Count);
    }
}
