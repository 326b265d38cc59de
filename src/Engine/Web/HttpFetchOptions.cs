namespace Engine.Web;

/// <summary>Per-request settings of an <see cref="HttpFetch"/>.</summary>
public sealed class HttpFetchOptions
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The fetch fails when nothing (no connection, no headers, no body bytes) arrives for this long.
    /// Measured on the wall clock, so a paused game still gives up. Infinite disables it.
    /// </summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>
    /// When set, the body goes to this file instead of memory: it is written to a temporary file in the
    /// same folder and renamed over the target only when the whole body has arrived.
    /// </summary>
    public string? SaveToFile { get; init; }
}
