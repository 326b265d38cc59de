namespace Engine.Web;

/// <summary>
/// One HTTP (or local file) fetch. It runs on a background task; the main thread polls its properties
/// each frame. Once <see cref="IsDone"/> is true nothing changes any more, and either
/// <see cref="Error"/> is set or the fetch succeeded. A status outside 2xx is an error, never content.
/// </summary>
public sealed class HttpFetch : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private readonly HttpFetchOptions options;
    private readonly CancellationTokenSource cancel = new();
    private readonly object gate = new();
    private long bytesReceived;
    private long totalBytes = -1;
    private int statusCode;
    private bool done;
    private bool aborted;
    private bool timedOut;
    private string? error;
    private byte[]? bytes;

    private HttpFetch(string url, HttpFetchMethod method, HttpFetchOptions? options)
    {
        Url = url;
        Method = method;
        this.options = options ?? new HttpFetchOptions();
    }

    /// <summary>Starts fetching the body of an http, https or file URL.</summary>
    public static HttpFetch Get(string url, HttpFetchOptions? options = null) => Start(url, HttpFetchMethod.Get, options);

    /// <summary>Starts a HEAD request; <see cref="TotalBytes"/> then holds the length.</summary>
    public static HttpFetch Head(string url, HttpFetchOptions? options = null) => Start(url, HttpFetchMethod.Head, options);

    public static HttpFetch Start(string url, HttpFetchMethod method, HttpFetchOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var fetch = new HttpFetch(url, method, options);
        _ = Task.Run(fetch.RunAsync);
        return fetch;
    }

    public string Url { get; }

    public HttpFetchMethod Method { get; }

    /// <summary>The file the body is saved to, or null when it is kept in memory.</summary>
    public string? SaveToFile => options.SaveToFile;

    public bool IsDone
    {
        get { lock (gate) return done; }
    }

    /// <summary>Why the fetch failed, or null (while running or after success).</summary>
    public string? Error
    {
        get { lock (gate) return error; }
    }

    public bool Succeeded
    {
        get { lock (gate) return done && error is null; }
    }

    /// <summary>The HTTP status, 0 before the headers arrive and for file URLs.</summary>
    public int StatusCode
    {
        get { lock (gate) return statusCode; }
    }

    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>The body length when known (from the headers or the file), else -1.</summary>
    public long TotalBytes => Interlocked.Read(ref totalBytes);

    /// <summary>Fraction of the body received, 0 to 1; 1 once succeeded.</summary>
    public float Progress
    {
        get
        {
            if (Succeeded)
                return 1f;
            long total = TotalBytes;
            return total > 0 ? (float)Math.Min(1.0, (double)BytesReceived / total) : 0f;
        }
    }

    /// <summary>The body after a successful GET kept in memory; otherwise null.</summary>
    public byte[]? Bytes
    {
        get { lock (gate) return bytes; }
    }

    /// <summary>Stops the transfer. <see cref="IsDone"/> turns true once its partial output is cleaned up.</summary>
    public void Abort()
    {
        lock (gate)
        {
            if (done)
                return;
            aborted = true;
        }
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => Abort();

    private async Task RunAsync()
    {
        string? failure;
        byte[]? body = null;
        try
        {
            body = await FetchAsync().ConfigureAwait(false);
            failure = null;
        }
        catch (Exception e)
        {
            // A cut connection can surface as an I/O error rather than a cancellation; the flags say why.
            failure = IsCancelled() ? DescribeCancel() : Describe(e);
        }

        lock (gate)
        {
            // An abort that comes after the whole body landed changes nothing: a saved file is already in place.
            error = failure;
            bytes = failure is null ? body : null;
            done = true;
        }
        cancel.Dispose();
        Runtime.FrameWake.Signal();
    }

    private bool IsCancelled()
    {
        lock (gate)
            return aborted || timedOut || cancel.IsCancellationRequested;
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text += ": " + inner.Message;
        return text;
    }

    private string DescribeCancel()
    {
        lock (gate)
        {
            if (aborted)
                return "aborted";
            if (timedOut)
                return $"timed out: nothing received for {options.Timeout.TotalSeconds:0.###} s";
        }
        return "cancelled";
    }

    private async Task<byte[]?> FetchAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            throw new FetchFailedException($"invalid URL: {Url}");
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        idle.Token.Register(() =>
        {
            if (!cancel.IsCancellationRequested)
                lock (gate) timedOut = true;
        });
        var watch = new IdleWatch(idle, options.Timeout);
        watch.Touch();

        return uri.Scheme switch
        {
            "http" or "https" => await FetchHttpAsync(uri, watch, idle.Token).ConfigureAwait(false),
            "file" => await FetchFileAsync(uri, watch, idle.Token).ConfigureAwait(false),
            _ => throw new FetchFailedException($"unsupported URL scheme: {uri.Scheme}"),
        };
    }

    private async Task<byte[]?> FetchHttpAsync(Uri uri, IdleWatch watch, CancellationToken token)
    {
        var httpMethod = Method == HttpFetchMethod.Head ? HttpMethod.Head : HttpMethod.Get;
        using var request = new HttpRequestMessage(httpMethod, uri);
        using var response = await SharedHttpClient.Instance
            .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        watch.Touch();
        lock (gate) statusCode = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
            throw new FetchFailedException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());

        long? length = response.Content.Headers.ContentLength;
        if (length is long known)
            Interlocked.Exchange(ref totalBytes, known);
        if (Method == HttpFetchMethod.Head)
            return null;

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReceiveAsync(body, length, watch, token).ConfigureAwait(false);
    }

    private async Task<byte[]?> FetchFileAsync(Uri uri, IdleWatch watch, CancellationToken token)
    {
        var path = uri.LocalPath;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FetchFailedException($"file not found: {path}");
        }

        await using (file.ConfigureAwait(false))
        {
            long length = file.Length;
            Interlocked.Exchange(ref totalBytes, length);
            if (Method == HttpFetchMethod.Head)
                return null;
            return await ReceiveAsync(file, length, watch, token).ConfigureAwait(false);
        }
    }

    private async Task<byte[]?> ReceiveAsync(Stream source, long? length, IdleWatch watch, CancellationToken token)
    {
        using var sink = BodySink.Create(options.SaveToFile, length ?? -1);
        var buffer = new byte[ChunkSize];
        long received = 0;
        while (true)
        {
            int read = await source.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0)
                break;
            watch.Touch();
            await sink.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            received += read;
            Interlocked.Exchange(ref bytesReceived, received);
        }

        if (length is long expected && received != expected)
            throw new FetchFailedException($"body ended after {received} of {expected} bytes");
        token.ThrowIfCancellationRequested();
        return sink.Commit();
    }

    private sealed class FetchFailedException(string message) : Exception(message);

    /// <summary>Restarts the wall-clock time-out each time something arrives.</summary>
    private sealed class IdleWatch(CancellationTokenSource source, TimeSpan timeout)
    {
        public void Touch()
        {
            if (timeout != System.Threading.Timeout.InfiniteTimeSpan)
                source.CancelAfter(timeout);
        }
    }
}
