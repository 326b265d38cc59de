/*
 * Turns the command-line arguments into an immutable options record, or throws a UsageException
 * whose message names the problem. One pass from left to right copies the record with one property
 * changed per option; an option that takes a value also consumes the next argument. Rules that
 * involve two options are checked only after the pass, so the order of the arguments does not
 * matter to them.
 */
using System.Globalization;

namespace Game;

public static class GameOptionsParser
{
    public const string Usage = """
        usage: Game [options]
          --data-dir DIR      keep persistent data in DIR
          --frames N          quit after N frames
          --screenshot PATH   save the last frame as an image (PNG)
          --headless          run frames without a window
          --remote            use the configured servers; start no local ones
          --debug-mode        skip the start-up sequence and launch the script at once
          --auditing          the local servers put the client in auditing mode
          --channel NAME      run as channel NAME ("drulo_quorv": the TV remote build)
          --expansion-file PATH  the device holds PATH as the package's expansion file
          --request-log FILE  the local content server appends one line per request to FILE
          --help              print this and exit
          --quit-at-script    quit once the script's entry has returned (with --headless)
        """;

    /// <summary>
    /// A repeated option is no error: the last one wins, so "--frames 5 --frames 9" gives 9. Names
    /// match exactly, including case.
    /// </summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Value moves i onto the argument it consumes, so the loop's own increment then skips
            // it: with "--frames 60 --headless", i goes 0, 1, then 2.
            options = arg switch
            {
                "--data-dir" => options with { DataDir = Value(args, ref i) },
                "--frames" => options with { Frames = FrameCount(Value(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Value(args, ref i) },
                "--headless" => options with { Headless = true },
                "--remote" => options with { Remote = true },
                "--debug-mode" => options with { DebugMode = true },
                "--auditing" => options with { Auditing = true },
                "--channel" => options with { Channel = Value(args, ref i) },
                "--expansion-file" => options with { ExpansionFile = Value(args, ref i) },
                "--request-log" => options with { RequestLog = Value(args, ref i) },
                "--help" or "-h" => options with { Help = true },
                "--quit-at-script" => options with { QuitAtScript = true },
                _ => throw new UsageException($"unknown option {arg}"),
            };
        }
        // Help skips the conflict checks below, but an unknown option or a missing value has
        // already thrown, even when it follows --help.
        if (options.Help)
            return options;
        if (options.Auditing && options.Remote)
            throw new UsageException("--auditing is served by the local servers; it cannot be used with --remote");
        if (options.Headless && options.ScreenshotPath is not null)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        if (options.Remote && options.RequestLog is not null)
            throw new UsageException("--request-log is written by the local content server; it cannot be used with --remote");
        if (options.QuitAtScript && !options.Headless)
            throw new UsageException("--quit-at-script times a headless start; it needs --headless");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        // A following option is not swallowed as a value: "--data-dir --headless" fails here. A
        // value with a single leading dash passes.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new UsageException($"{option} needs a value");
        return args[++i];
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" are refused, as are 0 and
    /// numbers too large for an int, such as 3000000000.
    /// </summary>
    private static int FrameCount(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new UsageException($"--frames needs a whole number above 0, got \"{text}\"");
}
