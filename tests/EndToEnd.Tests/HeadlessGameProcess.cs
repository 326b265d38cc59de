using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// The built Game executable as a child process: headless, on its own data folder, against the local
/// servers it starts itself. It can be told to hold still at a named pause point (it prints
/// "paused at NAME" and blocks), where the test kills it with SIGKILL: a real kill at an exact moment.
/// </summary>
internal sealed class HeadlessGameProcess : IDisposable
{
    private const string PauseVariable = "GAMECLIENT_PAUSE_AT";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly StringBuilder output = new();

    private HeadlessGameProcess(string dataDir, string? pauseAt)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--headless", "--data-dir", dataDir })
            start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        if (pauseAt != null)
            start.Environment[PauseVariable] = pauseAt;
        else
            start.Environment.Remove(PauseVariable);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    /// <summary>Starts the game, waits until it holds still at <paramref name="pauseAt"/>, and kills it there.</summary>
    public static string KillAt(string dataDir, string pauseAt, Action? whilePaused = null)
    {
        using var game = new HeadlessGameProcess(dataDir, pauseAt);
        game.WaitForPause(pauseAt);
        whilePaused?.Invoke();
        game.Kill();
        return game.Output;
    }

    /// <summary>One start of the game up to the moment the script has been entered; the process then ends by a kill.</summary>
    public static string RunToScript(string dataDir) => KillAt(dataDir, "script-entered");

    /// <summary>A language chosen on an earlier start, so no language window waits for a player.</summary>
    public static void ChooseLanguage(string dataDir, string language)
    {
        var prefs = new Engine.Storage.Prefs(Path.Combine(dataDir, "prefs.json"));
        prefs.SetString(Client.Content.Startup.LanguageConfig.LanguageSetKey, language);
        prefs.Save();
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }

    private void WaitForPause(string pauseAt)
    {
        var watch = Stopwatch.StartNew();
        string line = "paused at " + pauseAt;
        while (!Output.Contains(line, StringComparison.Ordinal))
        {
            if (process.HasExited || watch.Elapsed > Patience)
                throw new TimeoutException($"the game did not reach \"{pauseAt}\" (exited: {process.HasExited})\n{Output}");
            Thread.Sleep(20);
        }
    }

    private void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private void Append(string? line)
    {
        if (line == null)
            return;
        lock (output)
            output.AppendLine(line);
    }
}
