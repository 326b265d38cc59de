namespace Engine.Runtime;

/// <summary>
/// A line of the log file: local time to the millisecond, the kind in brackets, the message. Written out
/// digit by digit: a custom date format and an enum's name are compiled at their first use, and the first
/// log line comes early in a start.
/// </summary>
internal static class LogFileLine
{
    private const int StampLength = 23; // yyyy-MM-dd HH:mm:ss.fff

    public static string Format(DateTime time, LogKind kind, string message)
    {
        var name = KindName(kind);
        return string.Create(StampLength + 2 + name.Length + 2 + message.Length, (time, name, message), static (line, state) =>
        {
            var (time, name, message) = state;
            Digits(line[..4], time.Year);
            line[4] = '-';
            Digits(line.Slice(5, 2), time.Month);
            line[7] = '-';
            Digits(line.Slice(8, 2), time.Day);
            line[10] = ' ';
            Digits(line.Slice(11, 2), time.Hour);
            line[13] = ':';
            Digits(line.Slice(14, 2), time.Minute);
            line[16] = ':';
            Digits(line.Slice(17, 2), time.Second);
            line[19] = '.';
            Digits(line.Slice(20, 3), time.Millisecond);
            line[StampLength] = ' ';
            line[StampLength + 1] = '[';
            name.AsSpan().CopyTo(line[(StampLength + 2)..]);
            int at = StampLength + 2 + name.Length;
            line[at] = ']';
            line[at + 1] = ' ';
            message.AsSpan().CopyTo(line[(at + 2)..]);
        });
    }

    private static string KindName(LogKind kind) => kind switch
    {
        LogKind.Info => nameof(LogKind.Info),
        LogKind.Warning => nameof(LogKind.Warning),
        LogKind.Error => nameof(LogKind.Error),
        LogKind.Assert => nameof(LogKind.Assert),
        LogKind.Exception => nameof(LogKind.Exception),
        _ => kind.ToString(),
    };

    private static void Digits(Span<char> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + value % 10);
            value /= 10;
        }
    }
}
