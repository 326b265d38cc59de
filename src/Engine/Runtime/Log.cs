using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>
/// The engine log. Every layer above writes here. Output goes to the console and, once a player has opened
/// one, to a log file in the data folder; <see cref="OutputEnabled"/> switches both off while the callbacks
/// keep running. Two callbacks: <see cref="MessageLoggedAnyThread"/> runs on the logging thread;
/// <see cref="MessageLogged"/> runs on the main thread, so messages from other threads wait for the next frame.
/// A message logged from inside a callback is written out but not handed to the callbacks again, which keeps a
/// callback that logs from feeding itself forever.
/// </summary>
public static class Log
{
    private static readonly object outputGate = new();
    private static readonly ConcurrentQueue<(string Message, string StackTrace, LogKind Kind)> fromOtherThreads = new();
    private static volatile int mainThreadId = -1;
    private static volatile bool outputEnabled = true;
    private static StreamWriter? file;

    [ThreadStatic]
    private static bool inCallback;

    /// <summary>Console and file output on or off; callbacks run either way.</summary>
    public static bool OutputEnabled
    {
        get => outputEnabled;
        set => outputEnabled = value;
    }

    /// <summary>Called on the main thread; messages logged on other threads arrive at the start of the next frame.</summary>
    public static event LogHandler? MessageLogged;

    /// <summary>Called on the thread that logged, before the message is written out.</summary>
    public static event LogHandler? MessageLoggedAnyThread;

    /// <summary>
    /// True on the thread whose messages reach <see cref="MessageLogged"/> at once: the main thread, or any
    /// thread before a player runs. Elsewhere they reach it at the start of the next frame.
    /// </summary>
    public static bool DeliversOnThisThread
    {
        get
        {
            var main = mainThreadId;
            return main == -1 || main == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>The log file being written, or null.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogKind.Info, message, "");

    public static void Warning(string message) => Write(LogKind.Warning, message, "");

    public static void Error(string message) => Write(LogKind.Error, message, CaptureStack());

    /// <summary>Logs an assert message when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(LogKind.Assert, message, CaptureStack());
    }

    /// <summary>Logs "Type: message" with the exception's stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");
    }

    public static void Write(LogKind kind, string message, string stackTrace)
    {
        message ??= "";
        stackTrace ??= "";
        if (!inCallback)
        {
            inCallback = true;
            try
            {
                Notify(MessageLoggedAnyThread, message, stackTrace, kind);
                if (DeliversOnThisThread) Notify(MessageLogged, message, stackTrace, kind);
                else fromOtherThreads.Enqueue((message, stackTrace, kind));
            }
            finally
            {
                inCallback = false;
            }
        }

        if (outputEnabled) Output(kind, message, stackTrace);
    }

    /// <summary>Starts writing to <paramref name="path"/> (appending), or stops file output with null.</summary>
    public static void SetFile(string? path)
    {
        lock (outputGate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file '{path}' cannot be opened: {e.Message}");
            }
        }
    }

    /// <summary>Makes the calling thread the main thread (the player does this each frame).</summary>
    internal static void SetMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Hands messages queued by other threads to the main-thread callback (frame step 1).</summary>
    internal static void DeliverQueued()
    {
        while (fromOtherThreads.TryDequeue(out var entry))
        {
            inCallback = true;
            try
            {
                Notify(MessageLogged, entry.Message, entry.StackTrace, entry.Kind);
            }
            finally
            {
                inCallback = false;
            }
        }
    }

    /// <summary>Forgets the main thread and drops queued messages (a player shutting down).</summary>
    internal static void DetachMainThread()
    {
        mainThreadId = -1;
        fromOtherThreads.Clear();
    }

    private static void Notify(LogHandler? handlers, string message, string stackTrace, LogKind kind)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((LogHandler)handler)(message, stackTrace, kind);
            }
            catch (Exception e)
            {
                // Logging it would loop back into the callbacks; the console is the last resort.
                Console.Error.WriteLine($"A log callback failed: {e}");
            }
        }
    }

    private static void Output(LogKind kind, string message, string stackTrace)
    {
        var withTrace = kind == LogKind.Exception && stackTrace.Length > 0 ? message + Environment.NewLine + stackTrace : message;
        lock (outputGate)
        {
            var console = kind == LogKind.Info ? Console.Out : Console.Error;
            console.WriteLine(withTrace);
            if (file is null) return;
            try
            {
                file.WriteLine(LogFileLine.Format(DateTime.Now, kind, withTrace));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Console.Error.WriteLine($"Log file '{FilePath}' failed and is closed: {e.Message}");
                file.Dispose();
                file = null;
                FilePath = null;
            }
        }
    }

    private static string CaptureStack() => new StackTrace(2, false).ToString();
}
