/*
 * Checks what a player reports about its application and environment: an identifier stored on
 * disk, the language derived from a culture, quit and screen values held for the backend, and the
 * real-time clock. The identifier tests start a second Player on the data folder of a TestPlayer
 * to stand for a later run. The language test needs no player, because the mapping is a static
 * function of the culture.
 */
using System.Globalization;
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public class AppInfoTests
{
    [Fact]
    public void The_device_identifier_is_kept_in_the_data_folder_across_runs()
    {
        string first, folder;
        using (var test = new TestPlayer())
        {
            folder = test.DataFolder;
            first = test.Player.App.DeviceId;
            Assert.Equal(first, test.Player.App.DeviceId);
            // Given the folder of the first player, this one must read the stored identifier
            // instead of making a new one. It is shut down by hand because the using statement
            // covers only the TestPlayer.
            var again = new Player(new PlayerOptions { DataFolder = folder, LogFileName = null, Clock = new ManualClock() });
            Assert.Equal(first, again.App.DeviceId);
            again.Shutdown();
        }

        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    [Fact]
    public void A_damaged_device_identifier_is_replaced_with_a_warning()
    {
        using var test = new TestPlayer();
        File.WriteAllText(Path.Combine(test.DataFolder, "device-id"), "not an id");
        // Capture starts before the second player exists, so the warning is caught whether it
        // comes from the constructor or from the first read of DeviceId.
        using var log = new LogCapture();
        var second = new Player(new PlayerOptions { DataFolder = test.DataFolder, LogFileName = null });
        Assert.Matches("^[0-9a-f]{32}$", second.App.DeviceId);
        Assert.True(log.Has(LogKind.Warning, "damaged"));
        second.Shutdown();
    }

    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("", SystemLanguage.English)]
    public void Cultures_map_to_system_languages(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, AppInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Quit_and_screen_size_are_recorded_for_the_backend()
    {
        using var test = new TestPlayer();
        var app = test.Player.App;
        Assert.False(app.QuitRequested);
        // Quit only records the request and the code; the process runs on, and IsPlaying is still
        // true below.
        app.Quit(3);
        app.SetScreenSize(800, 600);
        Assert.True(app.QuitRequested);
        Assert.Equal(3, app.ExitCode);
        Assert.Equal((800, 600), (app.ScreenWidth, app.ScreenHeight));
        Assert.True(app.IsPlaying);
        Assert.Equal("linux", app.PlatformName);
    }

    [Fact]
    public void Real_time_since_start_up_can_be_read_from_another_thread()
    {
        using var test = new TestPlayer();
        test.Step(5, 0.1);
        double seen = -1;
        var worker = new Thread(() => seen = test.Player.Time.RealSinceStartup);
        worker.Start();
        worker.Join();
        // Five steps of 0.1 s give 0.5 s. The comparison rounds to 9 decimals because 0.1 has no
        // exact binary form.
        Assert.Equal(0.5, seen, 9);
        Assert.Equal(5, test.Player.Time.FrameCount);
    }
}
