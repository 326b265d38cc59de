namespace Game;

/// <summary>
/// Whether the data folder can hold the client's state, asked before anything starts: a file in its place or a
/// folder that cannot be written would otherwise fail half way through the start-up, or save nothing silently.
/// </summary>
public static class DataFolderCheck
{
    private const string ProbeName = ".write-check";

    /// <summary>Null when the folder is usable (made when missing), else the one line to tell the player.</summary>
    public static string? Problem(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (File.Exists(full))
            return $"the data folder {full} is a file; give --data-dir a folder";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {full} cannot be made: {e.Message}";
        }

        try
        {
            using (new FileStream(Path.Combine(full, ProbeName), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {full} cannot be written: {e.Message}";
        }

        return null;
    }
}
