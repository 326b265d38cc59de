/*
 * Registers two static Java methods on the device and answers them with HTTP requests and files in
 * the data folder. A download call is checked on the caller's thread and then handed to a
 * background task, so the caller gets null at once and learns the outcome only through messages.
 * The size query instead blocks its caller until headers arrive or its time limit passes. Both use
 * one lazily supplied HTTP client, and a lock guards the list of started tasks.
 */
using System.Globalization;
using Engine.Runtime;

namespace Engine.Device;

/// <summary>
/// The game SDK's downloader class on the desktop. "Download" fetches a file over HTTP on a background task
/// into a temporary file beside the target and renames it into place, reporting to the named engine object
/// and method with "progress:loaded+total", then "complete:loaded+total" or "failed:reason". "GetURLFileSize"
/// asks the server with a HEAD request.
/// </summary>
public sealed class GameSdkDownloader
{
    public const string ClassName = "com.melk.gamesdk.Downloader";

    /// <summary>Progress is reported at least this many bytes apart (and at most about a hundred times per file).</summary>
    public const int MinProgressStep = 64 * 1024;

    private readonly AndroidDevice device;
    private readonly string dataFolder;
    private readonly Lazy<HttpClient> http;
    private readonly object gate = new();
    private readonly List<Task> running = [];

    internal GameSdkDownloader(AndroidDevice device, string dataFolder, Lazy<HttpClient> http)
    {
        this.device = device;
        this.dataFolder = dataFolder;
        this.http = http;
        device.Define(ClassName, "Download", 5, JavaMethodKind.Static, Download);
        device.Define(ClassName, "GetURLFileSize", 1, JavaMethodKind.Static, GetUrlFileSize);
    }

    /// <summary>A download that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Completes when every download started so far has ended (tests wait on it instead of sleeping).</summary>
    public Task WhenIdle()
    {
        // The list is copied under the lock, so the returned task covers downloads registered by
        // now and none started later.
        lock (gate) return Task.WhenAll(running.ToArray());
    }

    private object? Download(JavaCall call)
    {
        // Argument 0 is not read. Missing object or method names become "", which makes Report
        // stay silent.
        var url = call.Text(1);
        var savePath = call.Text(2);
        var objectName = call.Text(3) ?? "";
        var method = call.Text(4) ?? "";
        var target = DataFolderPath.Resolve(dataFolder, savePath);
        string? refusal = null;
        if (target is null) refusal = $"save path '{savePath}' is not a file name inside the data folder";
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            refusal = $"'{url}' is not an http or https address";

        if (refusal is not null)
        {
            Log.Error($"Download refused: {refusal}.");
            Report(objectName, method, "failed:" + refusal);
            return null;
        }

        // Past the refusal check neither value can be null: the path resolved, and a null address
        // does not parse.
        var task = Task.Run(() => RunAsync(url!, target!, objectName, method));
        lock (gate)
        {
            // Ended tasks are dropped at each new start, which keeps the list short; WhenIdle has
            // no need to wait for them.
            running.RemoveAll(t => t.IsCompleted);
            running.Add(task);
        }

        return null;
    }

    private async Task RunAsync(string url, string target, string objectName, string method)
    {
        var folder = Path.GetDirectoryName(target)!;
        // Being in the target's folder keeps the final move a rename, and the GUID stops two
        // downloads of one target from sharing a partial file.
        var temp = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.part");
        try
        {
            Directory.CreateDirectory(folder);
            using var stall = new CancellationTokenSource(StallTimeout);
            using var response = await http.Value.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            // Zero stands for an unknown length: the length check is then skipped and "complete"
            // gives the loaded count as the total.
            var total = response.Content.Headers.ContentLength ?? 0;
            // A 100 MiB file reports every 1,048,576 bytes; a 1 MiB file would give 10,485, so the
            // minimum of 65,536 applies.
            var step = Math.Max(MinProgressStep, total / 100);
            long loaded = 0, reported = 0;
            Report(objectName, method, Progress("progress", 0, total));
            await using (var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var buffer = new byte[16 * 1024];
                while (true)
                {
                    // Rearmed before each read, so the limit measures silence and not total time;
                    // a slow but steady download may run far longer.
                    stall.CancelAfter(StallTimeout);
                    var read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (read == 0) break;
                    await file.WriteAsync(buffer.AsMemory(0, read), stall.Token).ConfigureAwait(false);
                    loaded += read;
                    if (loaded - reported >= step)
                    {
                        reported = loaded;
                        Report(objectName, method, Progress("progress", loaded, total));
                    }
                }

                // The data is flushed and the file closed before the rename, so the target name is
                // given only to fully written content.
                file.Flush(flushToDisk: true);
            }

            // Checked before the move, so a short body leaves an earlier target file untouched.
            if (total > 0 && loaded != total) throw new IOException($"the body ended after {loaded} of {total} bytes");
            File.Move(temp, target, overwrite: true);
            Report(objectName, method, Progress("complete", loaded, total > 0 ? total : loaded));
        }
        catch (Exception e)
        {
            // The Java caller has long returned, so a failure must end as a message here instead
            // of an exception.
            var reason = e is OperationCanceledException ? $"no data for {StallTimeout.TotalSeconds:0} s" : e.Message;
            Log.Error($"Download of '{url}' failed: {reason}");
            TryDelete(temp);
            Report(objectName, method, "failed:" + reason);
        }
    }

    private object? GetUrlFileSize(JavaCall call)
    {
        var url = call.Text(0);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            using var response = http.Value.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
            var length = response.Content.Headers.ContentLength;
            // The Java result is an int, so a 3,000,000,000-byte file answers -1, like an unknown
            // length, instead of a wrapped number.
            if (length is null or > int.MaxValue) return -1;
            return (int)length.Value;
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or OperationCanceledException or UriFormatException)
        {
            Log.Warning($"Size of '{url}' unknown: {e.Message}");
            return -1;
        }
    }

    private static string Progress(string head, long loaded, long total) =>
        string.Create(CultureInfo.InvariantCulture, $"{head}:{loaded}+{total}");

    private void Report(string objectName, string method, string message)
    {
        if (objectName.Length == 0 || method.Length == 0) return;
        device.Messages.Send(objectName, method, message);
    }

    /// <summary>
    /// Failures are only logged, because an exception from here would keep RunAsync from sending
    /// its "failed" message.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Partial download '{path}' cannot be removed: {e.Message}");
        }
    }
}
