/*
 * Checks how the command line becomes a GameOptions value. One table pairs accepted argument lists
 * with the full options they must give, the other pairs rejected ones with a piece of the message
 * in the UsageException. Arguments are passed already split, as a shell would hand them over.
 */
using Game;

namespace Engine.Raylib.Tests;

public sealed class GameOptionsParserTests
{
    /// <summary>
    /// Each row names only the options that differ from the defaults. The first row, with no
    /// arguments, fixes that an empty command line gives exactly the defaults.
    /// </summary>
    public static TheoryData<string[], GameOptions> Valid => new()
    {
        { [], new GameOptions() },
        { ["--headless", "--frames", "120"], new GameOptions { Headless = true, Frames = 120 } },
        { ["--frames", "5", "--screenshot", "out/shot.png"], new GameOptions { Frames = 5, ScreenshotPath = "out/shot.png" } },
        { ["--data-dir", "/tmp/data dir", "--frames", "1"], new GameOptions { DataDir = "/tmp/data dir", Frames = 1 } },
        { ["--debug-mode", "--remote", "--headless"], new GameOptions { DebugMode = true, Remote = true, Headless = true } },
        { ["--channel", "drulo_quorv", "--headless"], new GameOptions { Channel = "drulo_quorv", Headless = true } },
        { ["--auditing"], new GameOptions { Auditing = true } },
        { ["--expansion-file", "obb/main.1.obb"], new GameOptions { ExpansionFile = "obb/main.1.obb" } },
        { ["--request-log", "requests.txt"], new GameOptions { RequestLog = "requests.txt" } },
        { ["--help"], new GameOptions { Help = true } },
        { ["--remote", "--auditing", "-h"], new GameOptions { Remote = true, Auditing = true, Help = true } }, // help wins over a clash
        { ["--headless", "--quit-at-script"], new GameOptions { Headless = true, QuitAtScript = true } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Parses_known_options(string[] args, GameOptions expected)
    {
        // The whole value is compared, which needs GameOptions to compare by value, so a row also
        // fails if parsing sets an option it was not asked for.
        Assert.Equal(expected, GameOptionsParser.Parse(args));
    }

    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option --fullscreen")]
    [InlineData(new[] { "headless" }, "unknown option headless")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "whole number above 0")]
    [InlineData(new[] { "--frames", "-3" }, "whole number above 0")]
    [InlineData(new[] { "--frames", "2.5" }, "whole number above 0")]
    [InlineData(new[] { "--frames", "99999999999" }, "whole number above 0")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--channel" }, "--channel needs a value")]
    [InlineData(new[] { "--channel", "--headless" }, "--channel needs a value")]
    [InlineData(new[] { "--channel", "" }, "--channel needs a value")]
    [InlineData(new[] { "--expansion-file" }, "--expansion-file needs a value")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--auditing", "--remote" }, "cannot be used with --remote")]
    [InlineData(new[] { "--remote", "--request-log", "r.txt" }, "cannot be used with --remote")]
    [InlineData(new[] { "--quit-at-script" }, "needs --headless")]
    public void Rejects_bad_command_lines_with_a_reason(string[] args, string reason)
    {
        // A following option does not count as a value, so "--frames --headless" is a missing
        // value, and so is an empty string after --channel. "-3" does count as one and fails later
        // as a number, as does 99999999999, which is above the 32-bit limit of 2147483647. The
        // last rows hold options that are valid alone but clash, or that need another one.
        var error = Assert.Throws<UsageException>(() => GameOptionsParser.Parse(args));
        // Only a part of the message is matched, so the wording around the reason can change
        // without breaking the rows.
        Assert.Contains(reason, error.Message);
    }
}
