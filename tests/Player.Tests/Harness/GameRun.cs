using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Player.Tests.Harness;

/// <summary>
/// One run of the built game executable as a player has it: a child process on its own X display, driven only
/// from outside (XTEST input through xdotool), watched through its output, screenshots of the display and the
/// local content server's request log.
/// </summary>
public sealed partial class GameRun : IDisposable
{
    public const string WindowTitle = "Game Client";
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(40);

    private readonly PlayerDisplay display;
    private readonly Process process;
    private readonly string folder;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly GameRunOptions options;
    private string? window;

    private GameRun(GameRunOptions options, PlayerDisplay display, Process process, string folder, string? requestLog)
    {
        this.options = options;
        this.display = display;
        this.process = process;
        this.folder = folder;
        RequestLogFile = requestLog;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The game's build output this suite runs.</summary>
    public static string Executable { get; } = typeof(GameRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameExecutable").Value!;

    /// <summary>Where the build put what the local content server serves.</summary>
    public static string ServedFolder => Path.Combine(Path.GetDirectoryName(Executable)!, "server");

    public int Pid => process.Id;

    public string? RequestLogFile { get; }

    public string DisplayName => display.Name;

    /// <summary>What the game wrote to its output and error streams so far.</summary>
    public IReadOnlyList<string> Output => [.. lines];

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public static GameRun Start(GameRunOptions options)
    {
        var display = new PlayerDisplay();
        try
        {
            var folder = Directory.CreateTempSubdirectory("player-run-").FullName;
            var requestLog = options.LogRequests ? Path.Combine(folder, "requests.log") : null;
            var args = new List<string> { "--data-dir", options.DataDir };
            if (requestLog != null) args.AddRange(["--request-log", requestLog]);
            args.AddRange(options.Args);

            var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (options.ReadOnlyDataDir && IsRoot)
            {
                // Root writes through any permission; only a read-only mount, private to the game's namespace, stops it.
                start.FileName = "unshare";
                foreach (var a in new[] { "--mount", "--propagation", "private", "sh", "-c", "mount --bind -o ro \"$0\" \"$0\" && exec \"$@\"", options.DataDir, Executable })
                    start.ArgumentList.Add(a);
            }
            else
            {
                if (options.ReadOnlyDataDir)
                    File.SetUnixFileMode(options.DataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                start.FileName = Executable;
            }
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display.Name;
            start.Environment["LANG"] = options.Locale;
            start.Environment["LC_ALL"] = options.Locale;
            var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            return new GameRun(options, display, process, folder, requestLog);
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    // ---- the window ----

    /// <summary>Waits until the game's window is mapped; returns its X id.</summary>
    public string WaitForWindow(TimeSpan? timeout = null)
    {
        if (window != null) return window;
        Poll("the game's window", () =>
        {
            var found = Xdo("search", "--onlyvisible", "--name", "^" + WindowTitle + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            window = found.FirstOrDefault();
            return window != null;
        }, timeout);
        return window!;
    }

    /// <summary>The window's place and size on the screen.</summary>
    public Box WindowBox()
    {
        var id = WaitForWindow();
        var values = Xdo("getwindowgeometry", "--shell", id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        return new Box(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>What the window shows now, read from the display's frame buffer.</summary>
    public Screen Shot() => Screen.FromXwd(display.ReadFrameBuffer(), WindowBox());

    /// <summary>
    /// Takes screenshots until <paramref name="find"/> recognises something in one; a copy of the last one is kept
    /// for a person to look at when it never does.
    /// </summary>
    public T WaitFor<T>(string what, Func<Screen, T?> find, TimeSpan? timeout = null)
        where T : struct
    {
        T? found = null;
        Screen? last = null;
        try
        {
            Poll(what, () =>
            {
                last = Shot();
                found = find(last);
                return found != null;
            }, timeout);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + (last is null ? "" : "; last screenshot: " + KeepForAPerson(last, what)), e);
        }
        return found!.Value;
    }

    /// <summary>Moves the pointer to a window point, presses and releases the left button there.</summary>
    public void Click((int X, int Y) at)
    {
        MoveTo(at);
        Xdo("mousedown", "1");
        Frames(10); // held over several frames, as a hand would: a press and release between two polls is lost
        Xdo("mouseup", "1");
        Frames(5);
    }

    public void MoveTo((int X, int Y) at)
    {
        var box = WindowBox();
        Xdo("mousemove", "--sync", (box.X + at.X).ToString(), (box.Y + at.Y).ToString());
        Frames(5); // the game polls the pointer once a frame
    }

    /// <summary>Presses and releases a key (an X key name such as "F11") with the pointer over the window.</summary>
    public void Key(string keysym)
    {
        var box = WindowBox();
        MoveTo((box.Width / 2, box.Height / 2));
        Xdo("keydown", keysym);
        Frames(10);
        Xdo("keyup", keysym);
        Frames(5);
    }

    /// <summary>Resizes the window from outside, as a window manager would, and waits until the server has done it.</summary>
    public void Resize(int width, int height)
    {
        var id = WaitForWindow();
        Xdo("windowsize", id, width.ToString(), height.ToString());
        Poll($"the window at {width}x{height}", () => WindowBox() is { } b && b.Width == width && b.Height == height);
        Frames(6);
    }

    /// <summary>Waits until the game (or a local server it runs) has written a line that matches.</summary>
    public string WaitForOutput(string what, Func<string, bool> match, TimeSpan? timeout = null)
    {
        string? found = null;
        Poll(what, () => (found = lines.FirstOrDefault(match)) != null, timeout);
        return found!;
    }

    // ---- the content server ----

    /// <summary>The local content server's requests so far, one "METHOD /path?query" each.</summary>
    public IReadOnlyList<string> Requests()
    {
        if (RequestLogFile is null || !File.Exists(RequestLogFile)) return [];
        using var file = new FileStream(RequestLogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(file);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    // ---- the process ----

    public void Signal(PosixSignal signal)
    {
        int number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            PosixSignal.SIGQUIT => 3,
            _ => throw new ArgumentOutOfRangeException(nameof(signal)),
        };
        if (Kill(process.Id, number) != 0)
            throw new InvalidOperationException($"signal {signal} could not be sent to {process.Id}");
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // the output streams are read to their end
        return true;
    }

    /// <summary>Processes still alive that belong to this run: the game itself and anything started with its data folder.</summary>
    public IReadOnlyList<int> ProcessesLeft()
    {
        var left = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (pid == process.Id || cmdline.Contains(options.DataDir, StringComparison.Ordinal)) left.Add(pid);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return left;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            process.WaitForExit(5000);
        }
        process.Dispose();
        display.Dispose();
        if (options.ReadOnlyDataDir && !IsRoot && Directory.Exists(options.DataDir))
            File.SetUnixFileMode(options.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // ---- helpers ----

    private static bool IsRoot => GetEuid() == 0;

    /// <summary>About <paramref name="count"/> frames of the game's 60 a second.</summary>
    private static void Frames(int count) => Thread.Sleep(count * 17);

    private void Poll(string what, Func<bool> done, TimeSpan? timeout = null)
    {
        var limit = Stopwatch.StartNew();
        var wait = timeout ?? DefaultWait;
        while (true)
        {
            if (done()) return;
            if (process.HasExited)
                throw new InvalidOperationException($"the game exited ({process.ExitCode}) while waiting for {what}:\n{Tail()}");
            if (limit.Elapsed > wait)
                throw new TimeoutException($"waited {wait.TotalSeconds:0} s for {what} in vain; the game's last output:\n{Tail()}");
            Thread.Sleep(100);
        }
    }

    private string Tail() => string.Join('\n', lines.TakeLast(20));

    private static string KeepForAPerson(Screen shot, string what)
    {
        var folder = Path.Combine(Path.GetTempPath(), "player-tests-failures");
        Directory.CreateDirectory(folder);
        var name = new string([.. what.Select(c => char.IsLetterOrDigit(c) ? c : '-')]);
        var path = Path.Combine(folder, $"{name}-{DateTime.UtcNow:HHmmss-fff}.png");
        shot.SavePng(path);
        return path;
    }

    private string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using var xdo = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start (run scripts/setup)");
        var output = xdo.StandardOutput.ReadToEndAsync();
        var errors = xdo.StandardError.ReadToEndAsync();
        if (!xdo.WaitForExit(10_000))
        {
            xdo.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " hung");
        }
        return output.Result;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();
}
