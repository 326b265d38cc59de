/*
 * Drives downloads through the device's CallStatic bridge, with a LocalHttpServer as the remote
 * end and a MessageReceiver in the scene to collect what is reported. A call names its receiver by
 * scene object and method, so the tests that expect messages create that object before calling.
 * Messages arrive when the player steps, so a successful download is awaited until the downloader
 * is idle, then one step delivers its reports. Refused calls need only the step.
 */
using System.Net;
using Engine.Device;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Device;

public class GameSdkDownloaderTests
{
    private const string Downloader = GameSdkDownloader.ClassName;
    /// <summary>
    /// Turns a download that hangs into a TimeoutException instead of a test run that never ends.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task A_download_lands_in_the_save_path_and_reports_progress_on_the_main_thread()
    {
        using var test = new TestPlayer();
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = LocalHttpServer.Serving(body);
        var device = new DesktopDevice(test.Player);
        var monitor = new SceneObject("AndroidAppUpdaterMonitor").AddComponent<MessageReceiver>();
        var savePath = Path.Combine(test.DataFolder, "ab", "game.apk");

        device.CallStatic(Downloader, "Download", device.Activity, server.BaseUrl + "game.apk", savePath, "AndroidAppUpdaterMonitor", "DownloadMonitor");
        await device.Downloader.WhenIdle().WaitAsync(Limit);
        // The transfer is over, yet nothing has arrived: reports wait for the player's step, which
        // is what puts them on the main thread.
        Assert.Empty(monitor.Got);
        test.Step();

        Assert.Equal(body, File.ReadAllBytes(savePath));
        // The finished file must be alone in its folder, so a temporary file left beside it fails
        // here.
        Assert.Equal(["game.apk"], Directory.GetFiles(Path.GetDirectoryName(savePath)!).Select(Path.GetFileName));
        var texts = monitor.Texts.ToList();
        Assert.Equal("progress:0+300000", texts[0]);
        Assert.Equal("complete:300000+300000", texts[^1]);
        // Takes the loaded count out of kind:loaded+total; "progress:0+300000" gives 0. Equality
        // with the sorted copy means the count never goes backwards, though it may repeat.
        var loaded = texts.Select(t => long.Parse(t.Split(':')[1].Split('+')[0])).ToList();
        Assert.Equal(loaded.Order(), loaded);
        // The upper bound fails if a report is sent for each small read of the 300,000 bytes.
        Assert.InRange(texts.Count, 4, 102);
        // No await follows the step, so the current thread is still the one that ran it.
        Assert.All(monitor.Got, g => Assert.Equal(Environment.CurrentManagedThreadId, g.Thread));
    }

    [Fact]
    public async Task A_failed_download_reports_failed_and_leaves_no_file()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        using var server = new LocalHttpServer(context =>
        {
            context.Response.StatusCode = (int)HttpStatusCode.NotFound;
            return Task.CompletedTask;
        });
        var device = new DesktopDevice(test.Player);
        var monitor = new SceneObject("Monitor").AddComponent<MessageReceiver>();

        device.CallStatic(Downloader, "Download", device.Activity, server.BaseUrl + "gone.apk", "gone.apk", "Monitor", "DownloadMonitor");
        await device.Downloader.WhenIdle().WaitAsync(Limit);
        test.Step();

        var text = Assert.Single(monitor.Texts);
        Assert.StartsWith("failed:", text);
        Assert.Contains("404", text);
        // The wildcards on both sides also catch a partial file stored with an added prefix or
        // suffix, in any subfolder.
        Assert.Empty(Directory.GetFiles(test.DataFolder, "*gone*", SearchOption.AllDirectories));
        Assert.True(log.Has(LogKind.Error, "gone.apk"));
    }

    /// <summary>
    /// The cases climb out with "..", hold empty or dot segments, a backslash, a drive prefix or a
    /// NUL character, are rooted elsewhere, or name no file. "ab/../../outside.apk" goes back to
    /// the data folder and then one level above it.
    /// </summary>
    [Theory]
    [InlineData("../outside.apk")]
    [InlineData("ab/../../outside.apk")]
    [InlineData("ab//game.apk")]
    [InlineData("ab/./game.apk")]
    [InlineData("ab\\game.apk")]
    [InlineData("C:game.apk")]
    [InlineData("ab/ga\0me.apk")]
    [InlineData("/tmp/outside.apk")]
    [InlineData("")]
    [InlineData("ab/")]
    public void Save_paths_that_leave_the_data_folder_or_are_not_plain_names_are_refused(string savePath)
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        using var server = LocalHttpServer.Serving([1, 2, 3]);
        var device = new DesktopDevice(test.Player);
        var monitor = new SceneObject("Monitor").AddComponent<MessageReceiver>();

        device.CallStatic(Downloader, "Download", device.Activity, server.BaseUrl + "x", savePath, "Monitor", "DownloadMonitor");
        test.Step();

        Assert.StartsWith("failed:", Assert.Single(monitor.Texts));
        Assert.True(log.Has(LogKind.Error, "Download refused"));
        // The path is judged before any connection is made, so the server saw no request.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Full_save_paths_inside_the_data_folder_resolve_to_themselves()
    {
        var root = Path.Combine(Path.GetTempPath(), "root");
        Assert.Equal(Path.Combine(root, "ab", "x.apk"), DataFolderPath.Resolve(root, Path.Combine(root, "ab", "x.apk")));
        Assert.Equal(Path.Combine(root, "x.apk"), DataFolderPath.Resolve(root, "x.apk"));
        // This sibling folder starts with the same characters as the root, so a bare string prefix
        // check would let it through.
        Assert.Null(DataFolderPath.Resolve(root, root + "-other/x.apk"));
        // The root itself names the folder, not a file within it.
        Assert.Null(DataFolderPath.Resolve(root, root));
    }

    [Fact]
    public void Only_http_addresses_are_fetched()
    {
        using var test = new TestPlayer();
        var device = new DesktopDevice(test.Player);
        var monitor = new SceneObject("Monitor").AddComponent<MessageReceiver>();
        device.CallStatic(Downloader, "Download", device.Activity, "file:///etc/passwd", "copy.txt", "Monitor", "DownloadMonitor");
        test.Step();
        Assert.StartsWith("failed:", Assert.Single(monitor.Texts));
        Assert.False(File.Exists(Path.Combine(test.DataFolder, "copy.txt")));
    }

    [Fact]
    public void File_size_comes_from_a_head_request_and_is_minus_one_when_unknown()
    {
        using var test = new TestPlayer();
        using var server = LocalHttpServer.Serving(new byte[12345]);
        var device = new DesktopDevice(test.Player);

        Assert.Equal(12345, device.CallStatic(Downloader, "GetURLFileSize", server.BaseUrl + "game.apk"));
        // Exactly one HEAD and no GET: the size is learned without transferring the body.
        Assert.Equal(["HEAD /game.apk"], server.Requests);

        using var down = new LocalHttpServer(c =>
        {
            c.Response.StatusCode = 500;
            return Task.CompletedTask;
        });
        using var log = new LogCapture();
        // An error status becomes -1 and a logged warning rather than an exception, so callers
        // must check for the negative value.
        Assert.Equal(-1, device.CallStatic(Downloader, "GetURLFileSize", down.BaseUrl + "game.apk"));
        Assert.True(log.Has(LogKind.Warning, "game.apk"));
    }
}
