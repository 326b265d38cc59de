/*
 * Starts the built game through GameRun with a data folder that is unusable, or with --help, and
 * checks its exit code, its output and what it left on disk. Both tests must wait for the exit
 * before reading Output, since WaitForExit also reads the streams to their end.
 */
using Player.Tests.Harness;

namespace Player.Tests;

/// <summary>Runs that end before anything starts: a data folder the game cannot use (one line saying why), or a request for help.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("player-data-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("read-only", "cannot be written")]
    public void A_data_folder_the_game_cannot_use_is_one_line_and_a_non_zero_exit(string kind, string reason)
    {
        // The path is a file in one case and an empty folder in the other; GameRun makes the
        // folder read-only.
        var data = Path.Combine(folder, "data");
        if (kind == "file") File.WriteAllText(data, "not a folder");
        else Directory.CreateDirectory(data);

        using var run = GameRun.Start(new GameRunOptions { DataDir = data, ReadOnlyDataDir = kind == "read-only" });
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not stop");

        Assert.Equal(1, run.ExitCode);
        // Output joins the standard and error streams, so a stray line on either one fails this.
        var line = Assert.Single(run.Output);
        Assert.Contains(data, line);
        Assert.Contains(reason, line);
        Assert.Empty(run.Requests()); // no local server was started
        if (kind == "read-only") Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0_without_starting_anything()
    {
        var data = Path.Combine(folder, "data");
        using var run = GameRun.Start(new GameRunOptions { DataDir = data, Args = ["--help"] });
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not stop");

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("usage: Game", run.Output[0]);
        Assert.Contains(run.Output, l => l.Contains("--data-dir DIR", StringComparison.Ordinal));
        // The test never creates the folder, so finding it would mean the game did.
        Assert.False(Directory.Exists(data));
    }
}
