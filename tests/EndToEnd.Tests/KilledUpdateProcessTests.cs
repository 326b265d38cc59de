/*
 * Runs the built game as child processes against one data folder, killing it at a named pause
 * point and starting it again. The tests leave the folder half updated, then call RunToScript,
 * which returns once the script is entered, and ask UpdatedDataFolder whether the update is
 * complete. The folder is the state carried from one process to the next, so the order of the runs
 * matters.
 */
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Update;

namespace EndToEnd.Tests;

/// <summary>The built game killed with SIGKILL at chosen moments of its mandatory update, then started again.</summary>
public sealed class KilledUpdateProcessTests : IDisposable
{
    private readonly UpdatedDataFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Killed_between_the_two_final_record_writes_the_next_start_removes_the_spent_resume_record()
    {
        // An earlier killed run had fetched one file and recorded it for resuming.
        var (res, md5) = UpdatedDataFolder.Listed().First(f => f.Res == "ui_common");
        string served = Path.Combine(AppContext.BaseDirectory, "server/force/a99/release/files", UpdatedDataFolder.ServedVersion.ToString(), "ui_common.9");
        Directory.CreateDirectory(data.Mandatory);
        File.Copy(served, data.FileOf(res));
        // The resume record maps a bundle's canonical key to its md5; with the matching file
        // already copied in, the folder looks like an interrupted download.
        var resume = new JsonObject();
        resume[BundleKey.Canonical(res)] = md5;
        BinaryJson.Save(data.ResumeRecord, resume);

        // The callback runs while the game is blocked at the pause point, so both records are seen
        // together before the kill.
        HeadlessGameProcess.KillAt(data.Root, "force-records-saved", () =>
        {
            Assert.True(File.Exists(data.ForceRecords));
            Assert.True(File.Exists(data.ResumeRecord));
        });
        Assert.True(File.Exists(data.ResumeRecord));
        // The saved version is still not the served one, so the next start has an update left to
        // finish.
        Assert.NotEqual(UpdatedDataFolder.ServedVersion, data.SavedVersion());

        HeadlessGameProcess.RunToScript(data.Root);

        data.AssertUpToDate();
    }

    [Fact]
    public void Killed_with_a_temporary_file_in_the_mandatory_folder_the_next_start_clears_it_and_completes()
    {
        HeadlessGameProcess.KillAt(data.Root, "temporary-file-written:ui_common.9");
        Assert.Contains(data.TemporaryFiles(), name => name.StartsWith(".ui_common.9.", StringComparison.Ordinal));
        // The bundle is missing under its final name, which shows that the kill came before the
        // temporary file took its place.
        Assert.False(File.Exists(data.FileOf("ui_common")));

        HeadlessGameProcess.RunToScript(data.Root);

        data.AssertUpToDate();
    }

    [Fact]
    public void Killed_once_the_script_runs_every_later_start_keeps_the_data_folder_as_it_is()
    {
        HeadlessGameProcess.RunToScript(data.Root);
        data.AssertUpToDate();
        var before = Snapshot();

        HeadlessGameProcess.RunToScript(data.Root);

        data.AssertUpToDate();
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// Maps relative paths to content digests, so an added, removed or altered file makes two
    /// snapshots differ, while a file rewritten with the same bytes does not.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(data.Mandatory, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(data.Mandatory, f), f => FileDigest.Of(File.ReadAllBytes(f)));
}
