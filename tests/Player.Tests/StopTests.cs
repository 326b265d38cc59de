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

    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public void A_stop_signal_ends_the_run_at_once_with_exit_code_0_and_nothing_left(PosixSignal signal)
    {
        using var run = GameRun.Start(new GameRunOptions { DataDir = data });
        run.WaitFor("the language window", SampleScreens.FindLanguageWindow);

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
