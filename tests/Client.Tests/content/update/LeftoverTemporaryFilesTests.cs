/*
 * Checks, by file name, what two folder clean-ups delete and what they leave alone. A case writes
 * one file into a fresh temporary folder, runs one of the clean-ups on that folder and looks
 * whether the file is still there. The leading dot separates the two shapes: file writes need it,
 * record writes must not have it.
 */
using Client.Content.Update;

namespace Client.Tests.Content.Update;

public sealed class LeftoverTemporaryFilesTests : IDisposable
{
    /// <summary>
    /// Thirty-two hex digits; the case with just "0123" in this place has to survive.
    /// </summary>
    private const string Id = "0123456789abcdef0123456789abcdef";

    private readonly string folder = Directory.CreateTempSubdirectory("leftovers-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(".ui_common.9." + Id + ".tmp", true)]
    [InlineData("english/.ui_login.9." + Id + ".tmp", true)]
    [InlineData("ui_common.9", false)]
    [InlineData(".ui_common.9.tmp", false)]
    [InlineData(".ui_common.9.0123.tmp", false)]
    [InlineData("notes.tmp", false)]
    [InlineData("ui_common.9." + Id + ".tmp", false)]
    public void Whole_file_writes_clear_only_names_of_their_own_shape(string name, bool removed)
    {
        string path = Write(name);
        LeftoverTemporaryFiles.ClearFileWrites(folder);
        Assert.Equal(!removed, File.Exists(path));
    }

    [Theory]
    [InlineData("force.conf." + Id + ".tmp", true)]
    [InlineData("tmpLoaded.conf." + Id + ".tmp", true)]
    [InlineData("local.conf." + Id + ".tmp", false)]
    [InlineData(".force.conf." + Id + ".tmp", false)]
    [InlineData("force.conf", false)]
    public void Record_writes_clear_only_the_named_records_leftovers(string name, bool removed)
    {
        string path = Write(name);
        LeftoverTemporaryFiles.ClearRecordWrites(folder, "force.conf", "tmpLoaded.conf");
        Assert.Equal(!removed, File.Exists(path));
    }

    private string Write(string name)
    {
        string path = Path.Combine(folder, name);
        // The "english/" case lies in a subfolder, which must exist before the file can be
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        return path;
    }
}
