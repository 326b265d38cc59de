/*
 * Checks the start-up test of the data folder: Problem returns null when the folder can be used,
 * creating it if need be, and otherwise one line that names the path. Every test works below its
 * own temporary folder.
 */
using Game;

namespace Engine.Raylib.Tests.Boot;

public sealed class DataFolderCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("data-check-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_missing_folder_is_made_and_leaves_no_trace_of_the_check()
    {
        var data = Path.Combine(folder, "a", "b");
        Assert.Null(DataFolderCheck.Problem(data));
        // Listing the folder proves it was made, since a missing one would throw, and an empty
        // list shows that no probe file stayed behind.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void A_file_in_its_place_is_named_in_one_line()
    {
        var file = Path.Combine(folder, "data");
        File.WriteAllText(file, "");
        var problem = DataFolderCheck.Problem(file);
        Assert.Equal($"the data folder {file} is a file; give --data-dir a folder", problem);
    }

    [Fact]
    public void A_folder_under_a_file_cannot_be_made()
    {
        var file = Path.Combine(folder, "data");
        File.WriteAllText(file, "");
        Assert.StartsWith($"the data folder {Path.Combine(file, "x")} cannot be made", DataFolderCheck.Problem(Path.Combine(file, "x")));
    }
}
