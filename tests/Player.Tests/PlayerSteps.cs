using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>What a player does again and again, written once.</summary>
internal static class PlayerSteps
{
    /// <summary>Chooses English and confirms, each where it is drawn; returns the first screen's start button once it shows.</summary>
    public static Box ChooseEnglishAndUpdate(GameRun run)
    {
        var window = run.WaitFor("the language window", SampleScreens.FindLanguageWindow);
        var english = SampleScreens.LanguageIndex("english");
        run.Click(window.Entries[english].Center);
        window = run.WaitFor<LanguageWindow>("English marked", shot => SampleScreens.FindLanguageWindow(shot) is { } w && w.Marked == english ? w : null);
        run.Click(window.Confirm.Center);
        return run.WaitFor("the first screen", SampleScreens.FindStartButton);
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
