using System.Globalization;
using System.IO.Hashing;

namespace Game;

/// <summary>
/// Brings up what the runtime makes on first use and the main thread soon needs (the console's writers and
/// encoding, the thread pool, the culture, the local time zone, the libraries the boot loads, the JSON reader) on a thread of its
/// own as the process starts. Each is made once under the runtime's own lock, so the main thread either finds it ready or waits
/// for the same work it would do.
/// </summary>
public static class RuntimeWarmUp
{
    public static void Start() => new Thread(WarmUp) { IsBackground = true, Name = "runtime warm-up" }.Start();

    private static void WarmUp()
    {
        try
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            _ = Console.Out;
            _ = Console.Error;
            _ = CultureInfo.CurrentCulture.NumberFormat;
            _ = CultureInfo.CurrentUICulture;
            _ = TimeZoneInfo.Local;
            // The libraries the boot loads on the main thread: the client's, the UI's, and the bundle check's hash.
            _ = typeof(Client.Content.GameLauncher).Assembly;
            _ = typeof(Engine.UI.UIStage).Assembly;
            _ = XxHash3.HashToUInt64(new byte[256]);
            // The JSON reader and our nodes over it: the channel asset is the boot's first parse, on the main thread.
            _ = Client.Content.Json.JsonNode.Parse("""{ "a": [1.5, "b", true, null, { "c": -2 }] }""");
        }
        catch (Exception e) when (e is IOException or TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            // Only the start's speed depends on it; the main thread meets the same fault where it matters.
        }
    }
}
