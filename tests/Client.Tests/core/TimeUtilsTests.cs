/*
 * Checks TimeUtils against hand-driven clocks: clock readings with and without server time,
 * duration and date texts, and unit conversions. TimeUtils keeps its two clocks and its server
 * time in static state, so the constructor swaps in manual clocks and clears the server time, and
 * Dispose puts the former ones back. xUnit builds a new instance per test, which gives each test
 * the same start: device time 2026-07-01 12:00 UTC, zone UTC, startup clock at zero. The shared
 * collection keeps these tests from running in parallel with others in it.
 */
using Client.Core;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class TimeUtilsTests : IDisposable
{
    private sealed class ManualStartupClock : IStartupClock
    {
        public double Seconds;
        public double RealSecondsSinceStartup => Volatile.Read(ref Seconds);
    }

    /// <summary>
    /// Overrides both the instant and the zone, since TimeProvider derives its local time from the
    /// two together.
    /// </summary>
    private sealed class ManualWallClock : TimeProvider
    {
        public DateTimeOffset Now;
        public TimeZoneInfo Zone = TimeZoneInfo.Utc;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => Zone;
    }

    /// <summary>UTC+1 in winter, UTC+2 from the last Sunday of March to the last Sunday of October.</summary>
    private static readonly TimeZoneInfo Summer = TimeZoneInfo.CreateCustomTimeZone("Test/Summer", TimeSpan.FromHours(1), "Test", "Test",
        "Test summer", new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the clocks that were
    /// in place before the manual ones.
    /// </summary>
    private readonly IStartupClock _savedStartup = TimeUtils.StartupClock;
    private readonly TimeProvider _savedWall = TimeUtils.WallClock;
    private readonly ManualStartupClock _startup = new();
    private readonly ManualWallClock _wall = new() { Now = new DateTimeOffset(2026, 7, 1, 12, 0, 0, TimeSpan.Zero) };

    public TimeUtilsTests()
    {
        TimeUtils.StartupClock = _startup;
        TimeUtils.WallClock = _wall;
        TimeUtils.setServerTime(0);
    }

    public void Dispose()
    {
        // Zero drops a server time that a test has set, so it cannot leak into the next one
        // through the static state.
        TimeUtils.setServerTime(0);
        TimeUtils.StartupClock = _savedStartup;
        TimeUtils.WallClock = _savedWall;
    }

    /// <summary>
    /// The first argument of currentMilliseconds adds the zone offset in force at that instant. For
    /// 1 July the base hour plus the daylight hour gives 2 · 3,600,000 = 7,200,000 ms on top of the
    /// Unix time.
    /// </summary>
    [Theory]
    [InlineData(1, 15, 1)] // winter: UTC+1
    [InlineData(7, 1, 2)]  // summer: UTC+2
    public void Device_milliseconds_follow_the_utc_clock_whatever_the_season(int month, int day, int expectedOffsetHours)
    {
        _wall.Zone = Summer;
        _wall.Now = new DateTimeOffset(2026, month, day, 12, 0, 0, TimeSpan.Zero);
        long unix = _wall.Now.ToUnixTimeMilliseconds();

        Assert.Equal(unix, TimeUtils.currentMilliseconds(false, false));
        Assert.Equal(unix + expectedOffsetHours * 3_600_000L, TimeUtils.currentMilliseconds(true, false));
    }

    /// <summary>
    /// Here no server time is set, so the second argument makes no difference; an offset applied
    /// twice would show as 16 hours instead of 8.
    /// </summary>
    [Fact]
    public void The_wall_clock_reading_counts_the_zone_offset_once()
    {
        _wall.Zone = TimeZoneInfo.CreateCustomTimeZone("Test/East8", TimeSpan.FromHours(8), "East8", "East8");
        long unix = _wall.Now.ToUnixTimeMilliseconds();
        Assert.Equal(unix + 8 * 3_600_000L, TimeUtils.currentMilliseconds(true, false));
        Assert.Equal(unix + 8 * 3_600_000L, TimeUtils.currentMilliseconds(true, true));
        Assert.Equal(unix, TimeUtils.currentMilliseconds(false, true));
    }

    /// <summary>
    /// Server time is the value set plus the startup clock's advance since then: 12.75 − 10.5 s is
    /// 2,250 ms, giving 1,002,250. Passing true as the second argument bypasses it and reads the
    /// device clock.
    /// </summary>
    [Fact]
    public void Server_time_runs_on_with_real_time_and_zero_returns_to_the_device()
    {
        _startup.Seconds = 10.5;
        TimeUtils.setServerTime(1_000_000);
        Assert.Equal(1_000_000, TimeUtils.currentMilliseconds(false, false));

        _startup.Seconds = 12.75;
        Assert.Equal(1_002_250, TimeUtils.currentMilliseconds(false, false));
        Assert.Equal(_wall.Now.ToUnixTimeMilliseconds(), TimeUtils.currentMilliseconds(false, true));
        // The delta is the current time minus the argument: 1,002,250 − 250.
        Assert.Equal(1_002_000, TimeUtils.CalculateDelta(250));
        Assert.Equal(new DateTime(1970, 1, 1).AddMilliseconds(1_002_250), TimeUtils.currentServerDateTime());
        // This variant runs seven hours ahead of the UTC reading above.
        Assert.Equal(new DateTime(1970, 1, 1, 7, 0, 0).AddMilliseconds(1_002_250), TimeUtils.currentServerDateTime2());

        TimeUtils.setServerTime(0);
        Assert.Equal(_wall.Now.ToUnixTimeMilliseconds(), TimeUtils.currentMilliseconds(false, false));
    }

    /// <summary>
    /// 10:00 UTC in July becomes 12:00 in the test zone, because the daylight rule applies to the
    /// server's date.
    /// </summary>
    [Fact]
    public void Server_time_converts_to_the_device_zone()
    {
        _wall.Zone = Summer;
        TimeUtils.setServerTime(new DateTimeOffset(2026, 7, 1, 10, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds());
        Assert.Equal(new DateTime(2026, 7, 1, 12, 0, 0), TimeUtils.currentServerToLocalTime());
    }

    /// <summary>
    /// The largest unit of each text grows without wrapping: 93,784 s is 26:03:04 in hours, 1563:04
    /// in minutes, and 1 day 02:03:04 with days. Negative durations print as zero, down to
    /// int.MinValue, which has no positive counterpart.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00", "00:00", "0天:00:00:00")]
    [InlineData(59, "00:00:59", "00:59", "0天:00:00:59")]
    [InlineData(60, "00:01:00", "01:00", "0天:00:01:00")]
    [InlineData(3599, "00:59:59", "59:59", "0天:00:59:59")]
    [InlineData(3600, "01:00:00", "60:00", "0天:01:00:00")]
    [InlineData(3725, "01:02:05", "62:05", "0天:01:02:05")]
    [InlineData(36000, "10:00:00", "600:00", "0天:10:00:00")]
    [InlineData(86399, "23:59:59", "1439:59", "0天:23:59:59")]
    [InlineData(93784, "26:03:04", "1563:04", "1天:02:03:04")]
    [InlineData(360000, "100:00:00", "6000:00", "4天:04:00:00")]
    [InlineData(-1, "00:00:00", "00:00", "0天:00:00:00")]
    [InlineData(int.MinValue, "00:00:00", "00:00", "0天:00:00:00")]
    public void Durations_format_as_clock_texts(int seconds, string full, string minutes, string days)
    {
        Assert.Equal(full, TimeUtils.FormatTime(seconds));
        Assert.Equal(minutes, TimeUtils.FormatTime2(seconds));
        Assert.Equal(days, TimeUtils.FormatTime4(seconds));
        // The expected text drops the seconds from the full form and swaps the remaining colon, so
        // 01:02:05 becomes 01h02m; the placeholders therefore receive hours and minutes padded to
        // two digits.
        Assert.Equal(full[..full.LastIndexOf(':')].Replace(":", "h") + "m", TimeUtils.FormatTime3(seconds, "{0}h{1}m"));
    }

    /// <summary>
    /// The day changes at 17:00 UTC, which is midnight at UTC+7; one millisecond earlier still
    /// belongs to 1 January.
    /// </summary>
    [Theory]
    [InlineData(0, "70-01-01", "1970/01/01")]
    [InlineData(17 * 3_600_000L - 1, "70-01-01", "1970/01/01")]
    [InlineData(17 * 3_600_000L, "70-01-02", "1970/01/02")]
    [InlineData(1_767_225_600_000L, "26-01-01", "2026/01/01")]
    public void Dates_are_taken_in_the_server_zone(long javaMilliseconds, string shortText, string longText)
    {
        Assert.Equal(shortText, TimeUtils.TimeToString(javaMilliseconds));
        Assert.Equal(shortText.Replace('-', '.'), TimeUtils.TimeToString(javaMilliseconds, "{0}.{1}.{2}"));
        // The quotes do not reach the result, as in .NET date formats, where quoted text is
        // literal.
        Assert.Equal(longText, TimeUtils.TimeToStringFormat(javaMilliseconds, "{0}'/'{1}'/'{2}"));
    }

    /// <summary>
    /// Negative inputs tell truncation from flooring: −59 s gives 0 minutes and −61 s gives −1,
    /// where flooring would give −1 and −2. A month counts as 30 days, so 43,205 minutes make one.
    /// </summary>
    [Theory]
    [InlineData("SecondsToMin", -59, 0)]
    [InlineData("SecondsToMin", -61, -1)]
    [InlineData("SecondsToHour", 7199, 1)]
    [InlineData("MinToHour", 150, 2)]
    [InlineData("MinToDay", 1439, 0)]
    [InlineData("MinToMonth", 1440 * 30 + 5, 1)]
    [InlineData("HourToDay", -25, -1)]
    public void Conversions_truncate_toward_zero(string name, long value, long expected)
    {
        // Attribute arguments cannot hold delegates, so rows name the method. Unmatched names fall
        // through to HourToDay, so a row for another method needs its own arm.
        Func<long, long> convert = name switch
        {
            "SecondsToMin" => TimeUtils.SecondsToMin,
            "SecondsToHour" => TimeUtils.SecondsToHour,
            "MinToHour" => TimeUtils.MinToHour,
            "MinToDay" => TimeUtils.MinToDay,
            "MinToMonth" => TimeUtils.MinToMonth,
            _ => TimeUtils.HourToDay,
        };
        Assert.Equal(expected, convert(value));
    }
}
