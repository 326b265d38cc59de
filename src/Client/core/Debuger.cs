using Engine.Runtime;
using Engine.Scene;

namespace Client.Core;

/// <summary>
/// The application-wide log entry and the hidden console's collection side. While working, messages
/// are collected with a colour per level (dropping a repeat of the last one), optionally echoed to the
/// engine log, and saved on request. The on-screen window drains and shows what is collected through
/// <see cref="DebugConsole"/>. Collections are locked, so a stray call from a worker cannot corrupt them.
/// </summary>
public static class Debuger
{
    public sealed class DebugInfo
    {
        public const int FontSize = 18;
        public const bool WordWrap = true;

        public DebugInfo(string msg, LogColor color)
        {
            this.msg = msg;
            this.color = color;
        }

        public string msg { get; }

        public LogColor color { get; }
    }

    public const string DoDebugKey = "Debuger_doDebug";
    public const string ObjectName = "ZUI_Debuger";

    /// <summary>Entries kept for the window; waiting entries are held to the same bound while it is hidden.</summary>
    public const int saveLogCout = 908;

    public static readonly LogColor colorLog = LogColor.White;
    public static readonly LogColor colorWrn = LogColor.Yellow;
    public static readonly LogColor colorErr = LogColor.Red;

    private static readonly object s_lock = new();
    private static readonly Queue<(string Text, LogColor Color)> toLogQueue = new();
    private static readonly List<DebugInfo> logList = new();
    private static string? lastWaiting;
    // Echoes written on another thread: the engine hands them to OnSystemLog a frame later, on the main
    // thread, where the re-entry flag of the thread that wrote them cannot be seen. Counted per message.
    private static readonly Dictionary<(LogKind Kind, string Text), int> crossThreadEchoes = new();
    private const int MaxCrossThreadEchoes = 4096;

    private static volatile bool able = true;
    private static volatile bool debugWorking;
    private static volatile bool logToGUI;
    private static volatile bool logToConsole;
    private static volatile DebugConsole? instance;

    // A re-entry flag for the engine's log callback, per thread: set while the console itself logs.
    [ThreadStatic]
    private static bool logLock;

    public static DebugerSettings Settings { get; set; } = new();

    public static DebugConsole? Instance => instance;

    public static bool Enabled
    {
        get => able;
        set
        {
            able = value;
            if (value)
            {
                createInstance();
                return;
            }
            var console = instance;
            instance = null;
            if (console?.Window is { } window && !window.IsDestroyed)
                EngineObject.Destroy(window.SceneObject);
        }
    }

    /// <summary>The window is shown (or its "Open" button is).</summary>
    public static bool IsShown => logToGUI;

    public static bool IsWorking() => debugWorking;

    public static void Log(params object?[]? items)
    {
        if (able && debugWorking)
            collect(join(items), colorLog, LogKind.Info);
    }

    public static void Wrn(params object?[]? items)
    {
        if (able && debugWorking)
            collect(join(items), colorWrn, LogKind.Warning);
    }

    public static void Err(params object?[]? items) => err(join(items), fromEngine: false);

    public static void SetWorking()
    {
        createInstance();
        if (instance != null)
            setShouldDebug();
    }

    public static void setShouldDebug()
    {
        Settings.Prefs.SetInt(DoDebugKey, 1);
        logToConsole = true;
        debugWorking = true;
    }

    public static void SetTrigger(int[]? trigger)
    {
        if (!able)
            return;
        createInstance();
        if (trigger is { Length: > 0 })
            instance?.SetOpeningSequence(trigger);
    }

    public static void AddTrigger(string trigger, Action<string> callback)
    {
        if (!able)
            return;
        createInstance();
        instance?.AddTrigger(trigger, callback);
    }

    /// <summary>
    /// The engine's log callback. What the engine logged is collected while working and never posted
    /// back to the engine: that would echo it, and with a deferred callback loop on it for ever.
    /// </summary>
    public static void OnSystemLog(string logString, string? stackTrace, LogKind type)
    {
        if (logLock || isOwnEcho(type, logString))
            return;
        bool echo = logToConsole;
        logToConsole = false;
        try
        {
            switch (type)
            {
                case LogKind.Warning:
                    Wrn(logString);
                    break;
                case LogKind.Info:
                    Log(logString);
                    break;
                default:
                    err(logString, fromEngine: true);
                    if (logString != null && logString.Contains("Exception"))
                        err(stackTrace ?? string.Empty, fromEngine: true);
                    break;
            }
        }
        finally
        {
            logToConsole = echo;
        }
    }

    internal static void openFromStroke()
    {
        logToConsole = true;
        logToGUI = true;
        setShouldDebug();
    }

    internal static void hide() => logToGUI = false;

    /// <summary>The console's object went away: the console is off, and a later enable makes a new one.</summary>
    internal static void windowDestroyed(DebugConsoleWindow window)
    {
        var console = instance;
        if (console == null || console.Window != window)
            return;
        if (able)
            able = false;
        instance = null;
    }

    /// <summary>One window pass: move what waits into the shown list and trim it to its bound.</summary>
    internal static void flushWaiting()
    {
        lock (s_lock)
        {
            while (toLogQueue.Count > 0)
            {
                var (text, color) = toLogQueue.Dequeue();
                logList.Add(new DebugInfo(text, color));
            }
            lastWaiting = null;
            if (logList.Count > saveLogCout)
                logList.RemoveRange(0, logList.Count - saveLogCout);
        }
    }

    internal static DebugInfo[] entries()
    {
        lock (s_lock)
            return logList.ToArray();
    }

    internal static void clearEntries()
    {
        lock (s_lock)
            logList.Clear();
    }

    internal static string[] waiting()
    {
        lock (s_lock)
            return toLogQueue.Select(e => e.Text).ToArray();
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            toLogQueue.Clear();
            logList.Clear();
            lastWaiting = null;
            crossThreadEchoes.Clear();
        }
        able = true;
        debugWorking = false;
        logToGUI = false;
        logToConsole = false;
        instance = null;
        Settings = new DebugerSettings();
    }

    private static void createInstance()
    {
        if (!able || instance != null)
            return;
        lock (s_lock)
        {
            if (instance != null)
                return;
            // Tooling that only loads content gets no console, only the echo.
            bool hasPlayer = Player.HasCurrent;
            if (hasPlayer && !Player.Current.App.IsPlaying)
            {
                logToConsole = true;
                return;
            }
            var settings = Settings;
            debugWorking = settings.Prefs.GetInt(DoDebugKey, -1) > 0;
            var console = new DebugConsole(openingSequence(settings));
            instance = console;
            if (hasPlayer)
                console.Window = makeWindow(console);
            logToConsole = false;
        }
    }

    private static DebugConsoleWindow makeWindow(DebugConsole console)
    {
        var obj = new SceneObject(ObjectName);
        obj.KeepAcrossSceneLoads();
        var window = obj.AddComponent<DebugConsoleWindow>();
        window.Console = console;
        return window;
    }

    private static int[] openingSequence(DebugerSettings settings)
    {
        var digits = StrokeRecognizer.Parse(settings.OpeningSequence);
        if (digits != null)
            return digits;
        EngineLog.Warning("Debuger: the opening stroke setting is not a list of quadrant digits; using the default");
        return StrokeRecognizer.Parse(DebugerSettings.DefaultOpeningSequence)!;
    }

    private static void err(string text, bool fromEngine)
    {
        if (able && debugWorking)
        {
            collect(text, colorErr, LogKind.Error);
            return;
        }
        if (fromEngine)
            return;
        logLock = true;
        try
        {
            EngineLog.Error(text);
        }
        finally
        {
            logLock = false;
        }
    }

    private static void collect(string text, LogColor color, LogKind kind)
    {
        createInstance();
        logLock = true;
        try
        {
            if (logToConsole)
                echo(kind, text);
            lock (s_lock)
            {
                if (isRepeat(text))
                    return;
                toLogQueue.Enqueue((text, color));
                lastWaiting = text;
                if (toLogQueue.Count > saveLogCout)
                    toLogQueue.Dequeue();
            }
        }
        finally
        {
            logLock = false;
        }
    }

    /// <summary>Echoes to the engine log; one that the engine will hand back later is noted, so it is not collected twice.</summary>
    private static void echo(LogKind kind, string text)
    {
        if (!Engine.Runtime.Log.DeliversOnThisThread)
        {
            lock (s_lock)
            {
                // Queued messages are dropped when a player shuts down; never let stale notes pile up.
                if (crossThreadEchoes.Count >= MaxCrossThreadEchoes)
                    crossThreadEchoes.Clear();
                var key = (kind, text);
                crossThreadEchoes[key] = crossThreadEchoes.GetValueOrDefault(key) + 1;
            }
        }
        EngineLog.Write(kind, text);
    }

    private static bool isOwnEcho(LogKind kind, string? text)
    {
        if (text == null)
            return false;
        lock (s_lock)
        {
            var key = (kind, text);
            if (!crossThreadEchoes.TryGetValue(key, out int count))
                return false;
            if (count <= 1)
                crossThreadEchoes.Remove(key);
            else
                crossThreadEchoes[key] = count - 1;
            return true;
        }
    }

    /// <summary>A repeat of the newest message, waiting or shown.</summary>
    private static bool isRepeat(string text)
    {
        string? last = toLogQueue.Count > 0 ? lastWaiting : logList.Count > 0 ? logList[^1].msg : null;
        return last != null && last == text;
    }

    private static string join(object?[]? items)
    {
        if (items == null)
            return "Null";
        return string.Join(",", items.Select(item => item?.ToString() ?? "Null"));
    }
}
