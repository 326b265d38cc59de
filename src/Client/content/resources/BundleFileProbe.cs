using Engine.Storage;

namespace Client.Content.Resources;

/// <summary>
/// Whether a bundle file is there, asking the disk as seldom as the folders allow. The package cannot change
/// while the client runs, so each built-in answer holds for the run. A download folder changes only through
/// the client's own writes (<see cref="AtomicFile"/>): only its absences are remembered, until the next such
/// write; a file that is there is looked for again each time, so one deleted behind the client is noticed.
/// </summary>
internal static class BundleFileProbe
{
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, bool> builtIn = new(StringComparer.Ordinal);
    private static readonly HashSet<string> absentDownloads = new(StringComparer.Ordinal);
    private static long writesSeen = -1;

    public static bool BuiltInExists(string path)
    {
        lock (gate)
        {
            if (builtIn.TryGetValue(path, out bool known))
            {
                return known;
            }
        }

        bool exists = File.Exists(path);
        lock (gate)
        {
            builtIn[path] = exists;
        }

        return exists;
    }

    public static bool DownloadExists(string path)
    {
        long writes = AtomicFile.CompletedWrites;
        lock (gate)
        {
            if (writes != writesSeen)
            {
                absentDownloads.Clear();
                writesSeen = writes;
            }
            else if (absentDownloads.Contains(path))
            {
                return false;
            }
        }

        if (File.Exists(path))
        {
            return true;
        }

        lock (gate)
        {
            // A write that ended while the disk was asked may have brought the file: remember nothing then.
            if (writesSeen == writes && AtomicFile.CompletedWrites == writes)
            {
                absentDownloads.Add(path);
            }
        }

        return false;
    }

    /// <summary>Forgets every answer: the folders were pointed elsewhere.</summary>
    public static void Forget()
    {
        lock (gate)
        {
            builtIn.Clear();
            absentDownloads.Clear();
            writesSeen = -1;
        }
    }
}
