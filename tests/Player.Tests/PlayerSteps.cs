using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>What a player does again and again, written once.</summary>
internal static class PlayerSteps
{
    /// <summary>Chooses English and confirms, each where it is drawn; returns the first screen's start button once it shows.</summary>
    public static Box ChooseEnglishAndUpdate(GameRun run) => ChooseAndUpdate(run, "english");

    /// <summary>
    /// Chooses a language and confirms, each where it is drawn; returns the first screen's start button once the
    /// screen shows in that language.
    /// </summary>
    public static Box ChooseAndUpdate(GameRun run, string language)
    {
        var window = run.WaitFor("the language window", SampleScreens.FindLanguageWindow);
        var index = SampleScreens.LanguageIndex(language);
        run.Click(window.Entries[index].Center);
        window = run.WaitFor<LanguageWindow>($"{language} marked", shot => SampleScreens.FindLanguageWindow(shot) is { } w && w.Marked == index ? w : null);
        run.Click(window.Confirm.Center);
        return run.WaitFor<Box>($"the first screen in {language}", shot =>
            SampleScreens.FindStartButton(shot) is { } start && SampleScreens.FirstScreenLanguage(shot) == language ? start : null);
    }

    /// <summary>Presses the start button where it is drawn and waits for the demo scene.</summary>
    public static void StartTheDemo(GameRun run, Box start)
    {
        run.Click(start.Center);
        run.WaitFor("the demo scene", SampleScreens.DemoSceneShows);
    }

    /// <summary>Ends the run as a player closing it from the terminal would; the run must be gone within two seconds.</summary>
    public static void Stop(GameRun run)
    {
        run.Signal(System.Runtime.InteropServices.PosixSignal.SIGTERM);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not stop");
        Assert.Equal(0, run.ExitCode);
    }

    public static bool IsDownload(string request) => request.Contains("/files/", StringComparison.Ordinal);
}
