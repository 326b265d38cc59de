using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>The default channel as a player meets it: the first run on a new data folder, then every later one.</summary>
public sealed class RunTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("player-data-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_first_run_updates_to_the_first_screen_whose_services_show_opens_the_demo_and_later_runs_download_nothing()
    {
        using (var first = GameRun.Start(new GameRunOptions { DataDir = data }))
        {
            var start = PlayerSteps.ChooseEnglishAndUpdate(first);
            Assert.Contains(first.Requests(), PlayerSteps.IsDownload);

            // What the script shows of the services: each line, the ticking clock, the login the game server saw.
            var english = ScriptSteps.EveryLineShows(first);
            ScriptSteps.TheClockTicks(first);
            ScriptSteps.TheGameServerLoggedTheLogin(first);
            // The background update fetches every file of its list: the language's and those all languages share.
            var listed = SampleScreens.BackgroundFiles().Select(f => "/back/a99/release/files/" + f + ".").ToList();
            var background = ScriptSteps.TheBackgroundDownloadFinishes(first, ["/back/a99/release/list.json", .. listed]);
            Assert.Equal(listed.Count, background.Count);

            // The language menu switches the texts; what either language needs is there already, so nothing is fetched.
            int fetched = first.Requests().Count(PlayerSteps.IsDownload);
            var chinese = ScriptSteps.SwitchLanguage(first, "chinese", english);
            ScriptSteps.SwitchLanguage(first, "english", chinese);
            Assert.Equal(fetched, first.Requests().Count(PlayerSteps.IsDownload));
            // Each file of the run was fetched once.
            var downloads = first.Requests().Where(PlayerSteps.IsDownload).Select(ScriptSteps.FilePath).ToList();
            Assert.Equal(downloads.Distinct(), downloads);

            PlayerSteps.StartTheDemo(first, start);
            ScriptSteps.ThePropMoves(first);
            start = ScriptSteps.BackToTheFirstScreen(first);
            Assert.Null(SampleScreens.FindDemoProp(first.Shot()));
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
