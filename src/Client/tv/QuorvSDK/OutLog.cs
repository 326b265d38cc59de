using System.Text;
using Engine.Runtime;
using Engine.Scene;

namespace QuorvSDK;

/// <summary>
/// Captures the engine log of a TV run: the last lines in memory and every message in "outLog.txt" in the data
/// folder, written once per frame in arrival order. The file restarts when it passes <see cref="MaxFileBytes"/>,
/// lines waiting for a write are capped, and a failing write is reported once and retried later instead of
/// failing every frame.
/// </summary>
public sealed class OutLog : Behaviour
{
    public const string FileName = "outLog.txt";
    public const int MaxLines = 21;
    public const long DefaultMaxFileBytes = 4 << 20;
    public const int MaxWaiting = 1000;
    public const double RetryAfterSeconds = 1;

    public static readonly List<string> mLines = [];
    public static readonly List<string> mWriteTxt = [];

    private static readonly object gate = new();
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    public string outpath = "";

    /// <summary>The size past which the file starts over.</summary>
    internal static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    // One process-wide subscription feeds the capture that started last, so stale or second captures never double lines.
    private static bool registered;
    private static OutLog? active;

    private bool failing;
    private double retryAt;

    /// <summary>Joins the values' texts with ", " and keeps the line among the last <see cref="MaxLines"/> while the game plays.</summary>
    public static void Log(params object?[]? values)
    {
        var text = values is null ? "" : string.Join(", ", values.Select(v => v?.ToString() ?? ""));
        if (!Player.HasCurrent || !Player.Current.App.IsPlaying) return;
        lock (gate)
        {
            if (mLines.Count > MaxLines - 1) mLines.RemoveAt(0);
            mLines.Add(text);
        }
    }

    /// <summary>A copy of the waiting texts, oldest first.</summary>
    public static string[] Waiting()
    {
        lock (gate) return [.. mWriteTxt];
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public static string[] Lines()
    {
        lock (gate) return [.. mLines];
    }

    protected override void OnStart()
    {
        outpath = Player.App.DataFolder + "/" + FileName;
        try
        {
            if (File.Exists(outpath)) File.Delete(outpath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"'{outpath}' could not be emptied: {e.Message}");
        }

        lock (gate)
        {
            // The file was just emptied; lines from before this start belong to no file.
            mWriteTxt.Clear();
            active = this;
            if (registered) return;
            Engine.Runtime.Log.MessageLogged += HandleLog;
            registered = true;
        }
    }

    protected override void OnUpdate()
    {
        string[] batch;
        lock (gate)
        {
            if (active != this || mWriteTxt.Count == 0) return;
            batch = [.. mWriteTxt];
        }

        if (failing && Player.Time.RealSinceStartup < retryAt) return;
        var written = WriteOut(batch);
        lock (gate) mWriteTxt.RemoveRange(0, Math.Min(written, mWriteTxt.Count));
    }

    protected override void OnDestroyed()
    {
        lock (gate)
        {
            if (active == this) active = null;
        }
    }

    private static void HandleLog(string message, string stackTrace, LogKind kind)
    {
        lock (gate)
        {
            if (active is null || active.IsDestroyed) return;
            if (mWriteTxt.Count >= MaxWaiting) mWriteTxt.RemoveAt(0);
            mWriteTxt.Add(message);
        }

        Log(message);
        Log(stackTrace);
    }

    /// <summary>Appends the texts in order; returns how many reached the file.</summary>
    private int WriteOut(string[] batch)
    {
        var written = 0;
        try
        {
            if (File.Exists(outpath) && new FileInfo(outpath).Length > MaxFileBytes) File.Delete(outpath);
            using (var writer = new StreamWriter(outpath, append: true, Utf8WithMark))
            {
                foreach (var text in batch)
                {
                    writer.Write(text);
                    writer.Write('\n');
                    writer.Flush();
                    written++;
                }
            }

            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Console.Error.WriteLine($"'{outpath}' cannot be written; waiting lines are kept and retried: {e.Message}");
            failing = true;
            retryAt = Player.Time.RealSinceStartup + RetryAfterSeconds;
        }

        return written;
    }
}
