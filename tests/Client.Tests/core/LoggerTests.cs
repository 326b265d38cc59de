/*
 * Checks which Logger operations write, with what text and engine level, and how DelegateLogger
 * forwards. Operations travel as strings through Call, so one theory can cover the tagged text and
 * another the level mask. Logger.CurLevel and the DelegateLogger target are static, so Dispose
 * resets both. xUnit makes a new instance for each case, which gives each one an empty capture.
 */
using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class LoggerTests : IDisposable
{
    private readonly Logger.Level _saved = Logger.CurLevel;
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        Logger.CurLevel = _saved;
        DelegateLogger.SetLogger(null);
        _log.Dispose();
    }

    /// <summary>
    /// The last two columns are the start and end of the line; what stands between them is not
    /// compared. Warnings carry no colour tag.
    /// </summary>
    public static TheoryData<string, LogKind, string, string> Operations => new()
    {
        { "print", LogKind.Info, "<color=green>x--[", "][PRINT]</color>" },
        { "log", LogKind.Info, "<color=white>x--[", "][LOG]</color>" },
        { "err", LogKind.Error, "<color=red>x--[", "][ERR]</color>" },
        { "wrn", LogKind.Warning, "x--[", "][WRN]" },
    };

    /// <summary>
    /// An unknown name falls through without a call, which the tests would see as a missing log
    /// line.
    /// </summary>
    private static void Call(string op)
    {
        switch (op)
        {
            case "print": Logger.print("x"); break;
            case "log": Logger.log("x"); break;
            case "err": Logger.err("x"); break;
            case "wrn": Logger.wrn("x"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_writes_its_tagged_line_at_its_engine_level(string op, LogKind kind, string head, string tail)
    {
        Logger.CurLevel = Logger.Level.All;
        Call(op);
        var (actualKind, text) = Assert.Single(_log.Lines);
        Assert.Equal(kind, actualKind);
        Assert.StartsWith(head, text);
        Assert.EndsWith(tail, text);
    }

    [Theory]
    [InlineData(Logger.Level.Print, "print")]
    [InlineData(Logger.Level.Error | Logger.Level.Warning, "err,wrn")]
    [InlineData(Logger.Level.Log | Logger.Level.Error | Logger.Level.Warning | Logger.Level.Print, "print,log,err,wrn")]
    [InlineData(Logger.Level.All, "print,log,err,wrn")]
    [InlineData(Logger.Level.None, "")]
    public void Level_decides_which_operations_write(Logger.Level level, string expected)
    {
        Logger.CurLevel = level;
        var written = new List<string>();
        foreach (var op in new[] { "print", "log", "err", "wrn" })
        {
            // Cleared first, so that the count read afterwards belongs to this operation alone.
            _log.Clear();
            Call(op);
            if (_log.Lines.Count > 0)
                written.Add(op);
        }
        // Names are joined in the fixed call order, not in the order of the flags; None gives an
        // empty string.
        Assert.Equal(expected, string.Join(",", written));
    }

    [Fact]
    public void Default_level_is_print()
    {
        // Reads the process-wide value without setting it, so it depends on other tests restoring
        // the level they change.
        Assert.Equal(Logger.Level.Print, Logger.CurLevel);
    }

    [Fact]
    public void Array_error_keeps_the_separator_of_a_null_text()
    {
        Logger.CurLevel = Logger.Level.Error;
        Logger.err(new[] { "a", null, "b" });
        // Null counts as an empty item, so "a", null, "b" become "a,,b".
        Assert.StartsWith("<color=red>a,,b--[", Assert.Single(_log.Of(LogKind.Error)));
    }

    [Fact]
    public void Delegate_logger_forwards_only_once_set()
    {
        // With no delegate set, the call must neither throw nor be kept for later delivery.
        DelegateLogger.Log("dropped");
        var seen = new List<string>();
        DelegateLogger.SetLogger(seen.Add);
        DelegateLogger.Log("kept");
        DelegateLogger.SetLogger(null);
        DelegateLogger.Log("dropped again");
        Assert.Equal(new[] { "kept" }, seen);
    }
}
