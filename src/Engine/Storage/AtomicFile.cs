using System.Text;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that a crash cannot leave half done: write a temporary file in the same folder, flush it
/// to disk, then rename it over the target. Readers see the old file or the new one, never a mix.
/// </summary>
public static class AtomicFile
{
    private static long completedWrites;

    /// <summary>Writes finished so far in this process; a cache of what is on disk looks again when it changes.</summary>
    internal static long CompletedWrites => Volatile.Read(ref completedWrites);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// True when the file already holds exactly these bytes, so a save can be left out: a rewrite would cost
    /// a flush to disk (milliseconds) for nothing. Any doubt (missing, unreadable, another size) is false.
    /// </summary>
    internal static bool Holds(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (RandomAccess.GetLength(file) != bytes.Length)
                return false;
            var current = GC.AllocateUninitializedArray<byte>(bytes.Length);
            int read = 0;
            while (read < current.Length)
            {
                int n = RandomAccess.Read(file, current.AsSpan(read), read);
                if (n == 0)
                    return false;
                read += n;
            }
            return bytes.SequenceEqual(current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Renames a finished temporary file over its target, counting it as one of this process's writes.</summary>
    internal static void Replace(string temporary, string target)
    {
        File.Move(temporary, target, overwrite: true);
        Interlocked.Increment(ref completedWrites);
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            Runtime.PausePoint.Reach("temporary-file-written", Path.GetFileName(full));

            Replace(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the original error matters more.
        }
    }
}
