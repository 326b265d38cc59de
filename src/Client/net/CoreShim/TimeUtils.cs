namespace Client.Core;

// Temporary stand-in; see README.md in this folder.
public static class TimeUtils
{
    public static long currentMilliseconds(bool utc = false, bool clientLocal = false) =>
        DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
