using System.Net;

namespace Engine.Web;

/// <summary>One client for the process, so connections are pooled and sockets are not exhausted.</summary>
internal static class SharedHttpClient
{
    public static readonly HttpClient Instance = new(new SocketsHttpHandler
    {
        // Bodies are compared byte for byte (digests), so no transparent decompression.
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // Each fetch keeps its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
