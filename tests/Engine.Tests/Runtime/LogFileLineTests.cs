/*
 * Checks that LogFileLine.Format gives the same text as the runtime's own invariant-culture
 * formatting. The cases cover zero padding, cut-off fractions and an undefined kind.
 */
using System.Globalization;
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public class LogFileLineTests
{
    public static TheoryData<DateTime, LogKind> Lines => new()
    {
        { new DateTime(2027, 1, 3, 4, 5, 6, 7), LogKind.Info },
        { new DateTime(999, 12, 31, 23, 59, 59, 999), LogKind.Warning },
        { new DateTime(2030, 10, 10, 10, 10, 10, 10), LogKind.Error },
        { new DateTime(2000, 2, 29, 0, 0, 0, 100).AddTicks(9999), LogKind.Assert },
        { new DateTime(1, 1, 1, 12, 0, 0), LogKind.Exception },
        { new DateTime(2024, 6, 1, 13, 14, 15, 16), (LogKind)42 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_reads_as_the_runtime_would_format_it(DateTime time, LogKind kind)
    {
        // Fractions are cut, not rounded: 100 ms plus 9999 ticks reads .100. Year 999 reads 0999,
        // and the undefined kind 42 prints as its number.
        var expected = string.Create(CultureInfo.InvariantCulture, $"{time:yyyy-MM-dd HH:mm:ss.fff} [{kind}] 文字 two\nlines");

        Assert.Equal(expected, LogFileLine.Format(time, kind, "文字 two\nlines"));
    }
}
