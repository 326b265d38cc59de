using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>Ctrl+C and SIGTERM end a run the way closing the window does.</summary>
public sealed class StopTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("player-data-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    // The language window waits for the player; it marks the device's language from the start.
    [Theory]
    [InlineData(PosixSignal.SIGTERM, "C.UTF-8", "english")]
    [InlineData(PosixSignal.SIGINT, "zh_CN.UTF-8", "chinese")]
    public void A_stop_signal_ends_the_run_at_once_with_exit_code_0_and_nothing_left(PosixSignal signal, string locale, string marked)
    {
        using var run = GameRun.Start(new GameRunOptions { DataDir = data, Locale = locale });
        var window = run.WaitFor("the language window", SampleScreens.FindLanguageWindow);
        Assert.Equal(SampleScreens.LanguageIndex(marked), window.Marked);

        var clock = Stopwatch.StartNew();
        run.Signal(signal);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not stop");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"stopping took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.ProcessesLeft());

        // What the run saved is whole: the preferences read back.
        foreach (var file in Directory.GetFiles(data, "*.json"))
            JsonDocument.Parse(File.ReadAllText(file)).Dispose();
    }
}
