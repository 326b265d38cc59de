/*
 * Gives each test its own temporary folder with a served root inside it, and starts a content
 * server on that root. Tests build addresses with Url, start fetches, and use Finish or Until to
 * wait for work on other threads for at most ten seconds.
 */
using System.Text;
using Engine.Web;
using LocalServers.Content;

namespace LocalServers.Tests.Content;

/// <summary>A content root with a few files, a secret beside it, and a server serving the root.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// The values run 7, 38, 69 and repeat only every 256 bytes, so most shifted or misplaced parts
    /// show up in a comparison.
    /// </summary>
    public static readonly byte[] Big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + 7)).ToArray();
    public static readonly byte[] List = Encoding.UTF8.GetBytes("{\"files\":[]}");
    public static readonly byte[] Secret = Encoding.UTF8.GetBytes("outside the root");

    private readonly string top = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));

    public ContentFixture(ContentServerOptions? options = null)
    {
        Root = Path.Combine(top, "root");
        Directory.CreateDirectory(Path.Combine(Root, "lists"));
        Directory.CreateDirectory(Path.Combine(Root, "zh", "文本"));
        File.WriteAllBytes(Path.Combine(Root, "big.bin"), Big);
        File.WriteAllBytes(Path.Combine(Root, "lists", "force.json"), List);
        File.WriteAllBytes(Path.Combine(Root, "zh", "文本", "语言.txt"), List);
        File.WriteAllBytes(Path.Combine(top, "secret.txt"), Secret);
        Server = ContentServer.Start(Root, options);
    }

    public string Root { get; }

    public ContentServer Server { get; }

    /// <summary>
    /// Gives a path beside the root, outside what is served, and creates nothing.
    /// </summary>
    public string Scratch(string name) => Path.Combine(top, name);

    /// <summary>
    /// BaseUrl ends with a slash, so the relative part must not start with one.
    /// </summary>
    public string Url(string relative) => Server.BaseUrl + relative;

    public HttpFetch Get(string relative, HttpFetchOptions? options = null) => Finish(HttpFetch.Get(Url(relative), options));

    /// <summary>
    /// Waits for the end only; a failed fetch is returned too, and the caller checks Succeeded.
    /// </summary>
    public static HttpFetch Finish(HttpFetch fetch)
    {
        Until(() => fetch.IsDone, $"fetch of {fetch.Url} did not finish");
        return fetch;
    }

    /// <summary>Bounded polling for work on other threads.</summary>
    public static void Until(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, 10_000), what);

    public void Dispose()
    {
        // The server stops first, so it no longer serves from the folder being deleted.
        Server.Dispose();
        Directory.Delete(top, true);
    }
}
