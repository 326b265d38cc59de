using System.Globalization;

namespace Client.Core;

/// <summary>
/// The game server's clock on the client, and date and duration formatting. "Now" on the server is
/// the last server time set plus the real time passed since. Device time comes from the UTC clock,
/// so a daylight-saving change never shifts it. The server pair is swapped as one object, so the
/// send loop reads a consistent clock while the main thread sets it.
/// </summary>
public static class TimeUtils
{
    /// <summary>Server calendar times are taken seven hours ahead of universal time.</summary>
    public static readonly TimeSpan ServerZoneOffset = TimeSpan.FromHours(7);

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private sealed record ServerClock(long DeltaTime, long OffsetTime);

    private static volatile ServerClock s_server = new(0, 0);
    private static volatile IStartupClock s_startupClock = new MonotonicStartupClock();
    private static volatile TimeProvider s_wallClock = TimeProvider.System;

    /// <summary>Seconds since start-up; the engine replaces the default with its own.</summary>
    public static IStartupClock StartupClock
    {
        get => s_startupClock;
        set => s_startupClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device's UTC clock and local zone.</summary>
    public static TimeProvider WallClock
    {
        get => s_wallClock;
        set => s_wallClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>0 sets the clock back to the device's own time.</summary>
    public static void setServerTime(long serverTime)
    {
        s_server = new ServerClock(serverTime, SinceStartupMilliseconds());
    }

    /// <summary>
    /// Milliseconds since 1970-01-01 00:00: on the server clock once set (unless <paramref name="clientLocal"/>),
    /// else the device's. <paramref name="utc"/> asks for the device's local wall-clock reading instead
    /// of universal time: the UTC milliseconds plus the zone's offset now, counted once. Subtracting an
    /// epoch already moved into the other zone from a local reading would count the offset twice.
    /// </summary>
    public static long currentMilliseconds(bool utc, bool clientLocal)
    {
        var server = s_server;
        if (server.DeltaTime == 0 || clientLocal)
        {
            var now = s_wallClock.GetUtcNow();
            long milliseconds = now.ToUnixTimeMilliseconds();
            if (utc)
                milliseconds += (long)s_wallClock.LocalTimeZone.GetUtcOffset(now).TotalMilliseconds;
            return milliseconds;
        }
        return server.DeltaTime + SinceStartupMilliseconds() - server.OffsetTime;
    }

    public static DateTime currentServerDateTime() => Epoch.AddMilliseconds(currentMilliseconds(false, false));

    public static DateTime currentServerDateTime2() => currentServerDateTime() + ServerZoneOffset;

    public static DateTime currentServerToLocalTime()
    {
        var utc = DateTime.SpecifyKind(currentServerDateTime(), DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, s_wallClock.LocalTimeZone);
    }

    public static DateTime javaTimeToCSharpTime(long javaMiniSeconds, bool isAdd)
    {
        var time = Epoch.AddMilliseconds(javaMiniSeconds);
        return isAdd ? time + ServerZoneOffset : time;
    }

    public static string TimeToString(long time) => TimeToString(time, "{0}-{1}-{2}");

    public static string TimeToString(long time, string str) =>
        javaTimeToCSharpTime(time, true).ToString(string.Format(CultureInfo.InvariantCulture, str, "yy", "MM", "dd"), CultureInfo.InvariantCulture);

    public static string TimeToStringFormat(long time, string str) =>
        javaTimeToCSharpTime(time, true).ToString(string.Format(CultureInfo.InvariantCulture, str, "yyyy", "MM", "dd"), CultureInfo.InvariantCulture);

    public static long SecondsToMin(long s) => s / 60;
    public static long SecondsToHour(long s) => s / 3600;
    public static long MinToHour(long m) => m / 60;
    public static long MinToDay(long m) => m / 1440;
    public static long MinToMonth(long m) => m / 1440 / 30;
    public static long HourToDay(long h) => h / 24;

    public static long CalculateDelta(long time) => currentMilliseconds(false, false) - time;

    // Durations below zero (a countdown that has run out) show as zero rather than as "0-1".

    public static string FormatTime(int time)
    {
        time = Math.Max(time, 0);
        int hours = time / 3600;
        int minutes = time / 60 - hours * 60;
        return (time < 36000 ? "0" : "") + hours + ":" + Pad(minutes) + ":" + Pad(time % 60);
    }

    public static string FormatTime2(int time)
    {
        time = Math.Max(time, 0);
        return (time < 600 ? "0" : "") + time / 60 + ":" + Pad(time % 60);
    }

    public static string FormatTime3(int time, string format)
    {
        time = Math.Max(time, 0);
        int hours = time / 3600;
        int minutes = time / 60 - hours * 60;
        return string.Format(CultureInfo.InvariantCulture, format, (time < 36000 ? "0" : "") + hours, Pad(minutes));
    }

    public static string FormatTime4(int time) => FormatTime4(time, "天");

    public static string FormatTime4(int time, string strDay)
    {
        time = Math.Max(time, 0);
        int ofDay = time % 86400;
        int minutes = time / 60 - time / 3600 * 60;
        return string.Format(CultureInfo.InvariantCulture, "{0}{4}:{1}:{2}:{3}",
            time / 86400, (ofDay < 36000 ? "0" : "") + ofDay / 3600, Pad(minutes), Pad(time % 60), strDay);
    }

    private static string Pad(int value) => value < 10 ? "0" + value : value.ToString(CultureInfo.InvariantCulture);

    private static long SinceStartupMilliseconds() => (long)(s_startupClock.RealSecondsSinceStartup * 1000);
}
