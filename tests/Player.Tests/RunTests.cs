using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>The default channel as a player meets it: the first run on a new data folder, then every later one.</summary>
public sealed class RunTests : IDisposable
{
    private const string Files = "/release/files/";

    private readonly string data = Directory.CreateTempSubdirectory("player-data-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_first_run_updates_to_the_first_screen_whose_services_show_opens_the_demo_and_later_runs_download_nothing()
    {
        using (var first = GameRun.Start(new GameRunOptions { DataDir = data }))
        {
            var start = PlayerSteps.ChooseAndUpdate(first, "chinese");
            Assert.Contains(first.Requests(), PlayerSteps.IsDownload);

            // What the script shows of the services: each line, the ticking clock, the login the game server saw.
            ScriptSteps.EveryLineShows(first);
            ScriptSteps.TheClockTicks(first);
            ScriptSteps.TheGameServerLoggedTheLogin(first);

            // The background update fetches the files of its list that the language needs: none of another language's.
            var listed = SampleScreens.BackgroundFiles().Where(f => !f.StartsWith("english/", StringComparison.Ordinal))
                .Select(f => "/back/a99" + Files + f + ".").ToList();
            var background = ScriptSteps.TheBackgroundDownloadFinishes(first, ["/back/a99/release/list.json", .. listed]);
            Assert.Equal(listed.Count, background.Count);
            Assert.DoesNotContain(first.Requests(), r => r.Contains(Files + "2/english/", StringComparison.Ordinal) || r.Contains(Files + "english/", StringComparison.Ordinal));

            // The language menu fetches what English lacks, its mandatory and its background files, and switches the
            // texts; back to Chinese needs nothing new.
            ScriptSteps.SwitchLanguage(first, "english");
            var requests = first.Requests();
            Assert.Contains(requests, r => r.Contains("/force/a99" + Files + "2/english/", StringComparison.Ordinal));
            Assert.Contains(requests, r => r.Contains("/back/a99" + Files + "english/", StringComparison.Ordinal));
            int fetched = requests.Count(PlayerSteps.IsDownload);
            ScriptSteps.SwitchLanguage(first, "chinese");
            Assert.Equal(fetched, first.Requests().Count(PlayerSteps.IsDownload));
            // Each file of the run was fetched once.
            // The server list and the notice came on the first try, and nothing asks for them again.
            Assert.Single(first.Requests(), r => r.Contains("/servers/a99/list.json", StringComparison.Ordinal));
            Assert.Single(first.Requests(), r => r.Contains("/notice/a99/notice.json", StringComparison.Ordinal));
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
