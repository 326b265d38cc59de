using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>
/// What the sample script shows of the client's services, checked from outside: its lines drawn, its clock
/// ticking, the login the game server logged, the background download, the language menu and the way back from
/// the demo scene.
/// </summary>
internal static class ScriptSteps
{
    /// <summary>Every line of the first screen shows text: the server, login, history, notice, clock, table row, script text, corner.</summary>
    public static Screen EveryLineShows(GameRun run)
    {
        List<string> blank = [];
        try
        {
            run.WaitFor("every line of the first screen", shot => (blank = SampleScreens.BlankFirstScreenLines(shot)).Count == 0 ? shot.Width : (int?)null);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException("blank: " + string.Join(", ", blank) + "; " + e.Message, e);
        }
        return run.Shot();
    }

    /// <summary>The server clock, driven by a repeating timer, changes within a few seconds.</summary>
    public static void TheClockTicks(GameRun run)
    {
        var before = run.Shot();
        run.WaitFor("the clock to tick", shot => SampleScreens.Differs(before, shot, SampleScreens.FirstScreenLine(shot, "clockText")) ? true : (bool?)null,
            TimeSpan.FromSeconds(5));
    }

    /// <summary>The game server logged the script's login over TCP.</summary>
    public static void TheGameServerLoggedTheLogin(GameRun run) =>
        run.WaitForOutput("the game server's login line", l => l.StartsWith("game server: login \"player\"", StringComparison.Ordinal), TimeSpan.FromSeconds(10));

    /// <summary>
    /// Waits until the background files of the language were all fetched and the corner has settled on its
    /// last line; returns the files fetched.
    /// </summary>
    public static IReadOnlyList<string> TheBackgroundDownloadFinishes(GameRun run, IReadOnlyList<string> expected)
    {
        run.WaitFor("the background files", _ => expected.All(f => run.Requests().Any(r => r.Contains(f, StringComparison.Ordinal))) ? true : (bool?)null);
        Screen? last = null;
        run.WaitFor("the background line to settle", shot =>
        {
            var settled = last != null && !SampleScreens.Differs(last, shot, SampleScreens.FirstScreenLine(shot, "backgroundText"));
            last = shot;
            return settled ? true : (bool?)null;
        });
        return [.. run.Requests().Where(r => r.Contains("/back/", StringComparison.Ordinal) && PlayerSteps.IsDownload(r))];
    }

    /// <summary>
    /// Opens the language menu with the language button, chooses a language where its entry is drawn, and waits
    /// for the menu to close on the first screen in that language; returns that screen.
    /// </summary>
    public static Screen SwitchLanguage(GameRun run, string language)
    {
        var button = SampleScreens.Design(run.Shot(), 1040, 20, 208, 56);
        run.Click(button.Center);
        var menu = run.WaitFor("the language menu", SampleScreens.FindLanguageMenu);
        Assert.True(Math.Abs(menu.Close.Center.X - button.Center.X) <= 3 && Math.Abs(menu.Close.Center.Y - button.Center.Y) <= 3,
            $"the close button {menu.Close} is not where the language button {button} was");
        run.Click(menu.Entries[SampleScreens.LanguageIndex(language)].Center);
        run.WaitFor($"the first screen in {language}", shot =>
            SampleScreens.FindStartButton(shot) != null && SampleScreens.FirstScreenLanguage(shot) == language ? true : (bool?)null);
        return EveryLineShows(run);
    }

    /// <summary>The demo scene's bundled prop shows and moves sideways (its fixed-point mover runs every frame).</summary>
    public static void ThePropMoves(GameRun run)
    {
        var first = run.WaitFor("the demo prop", SampleScreens.FindDemoProp);
        run.WaitFor("the demo prop to move", shot => SampleScreens.FindDemoProp(shot) is { } now && Math.Abs(now.X - first.X) >= 10 && Math.Abs(now.Y - first.Y) <= 3 ? true : (bool?)null,
            TimeSpan.FromSeconds(5));
    }

    /// <summary>The demo scene's back button, pressed where it is drawn, brings the first screen back.</summary>
    public static Box BackToTheFirstScreen(GameRun run)
    {
        var back = run.WaitFor("the back button", SampleScreens.FindBackButton);
        run.Click(back.Center);
        return run.WaitFor("the first screen again", SampleScreens.FindStartButton);
    }

    /// <summary>The path of a download request, without its query.</summary>
    public static string FilePath(string request) => request.Split(' ', 2)[^1].Split('?')[0];
}
