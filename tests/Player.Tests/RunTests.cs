using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>The default channel as a player meets it: the first run on a new data folder, then every later one.</summary>
public sealed class RunTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("player-data-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_first_run_updates_to_the_first_screen_and_opens_the_demo_and_later_runs_download_nothing()
    {
        using (var first = GameRun.Start(new GameRunOptions { DataDir = data }))
        {
            var start = PlayerSteps.ChooseEnglishAndUpdate(first);
            Assert.Contains(first.Requests(), PlayerSteps.IsDownload);
            PlayerSteps.StartTheDemo(first, start);
            PlayerSteps.Stop(first);
        }

        // Each run's local servers take new ports; the saved profile must not send the client to the old ones.
        for (var later = 2; later <= 3; later++)
        {
            using var run = GameRun.Start(new GameRunOptions { DataDir = data });
            run.WaitFor($"the first screen of run {later}", SampleScreens.FindStartButton);
            var requests = run.Requests();
            Assert.Contains(requests, r => r.Contains("/config/", StringComparison.Ordinal));
            Assert.DoesNotContain(requests, PlayerSteps.IsDownload);
            PlayerSteps.Stop(run);
        }
    }
}
