using System.Text;
using System.Collections.Concurrent;

namespace Client.Content;

/// <summary>
/// The one join through which names that come from outside (list entries, bundle names, languages)
/// become paths. A name is one or more segments separated by "/"; each must be a plain file name, and
/// the result must stay under its root, so a list can never make us read, write or delete elsewhere.
/// Names too long for the file system are refused here too, before anything is requested for them.
/// </summary>
public static class CheckedPath
{
    /// <summary>
    /// Longest segment in UTF-8 bytes: file systems take 255, and the temporary file written beside it
    /// (".name.32-hex-digits.tmp") or a damaged copy set aside needs room on top.
    /// </summary>
    public const int MaxSegmentBytes = 200;

    /// <summary>Longest joined path in UTF-8 bytes: the system's 4096, less the same room.</summary>
    public const int MaxPathBytes = 4000;

    /// <summary>Why <paramref name="name"/> cannot be used under a root, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "empty name";
        }

        var whole = name.AsSpan();
        foreach (var range in whole.Split('/'))
        {
            var segment = whole[range];
            if (segment.Length == 0)
            {
                return "empty segment";
            }

            if (segment is "." or "..")
            {
                return "relative segment";
            }

            if (segment.IndexOfAny(Forbidden) >= 0)
            {
                return "separator, NUL or drive mark";
            }

            if (Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes)
            {
                return "segment longer than " + MaxSegmentBytes + " bytes";
            }
        }

        return null;
    }

    /// <summary>Joins <paramref name="name"/> under <paramref name="root"/>; false (with the reason) for a name that is not safe.</summary>
    public static bool TryJoin(string root, string? name, out string path, out string? problem)
    {
        path = string.Empty;
        problem = Problem(name);
        if (problem != null)
        {
            return false;
        }

        string joined = root.EndsWith('/') ? root + name : root + "/" + name;
        string fullRoot = FullRoot(root);
        string fullPath = Path.GetFullPath(joined);
        if (!fullPath.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = "leaves its folder";
            return false;
        }

        if (Encoding.UTF8.GetByteCount(fullPath) > MaxPathBytes)
        {
            problem = "path longer than " + MaxPathBytes + " bytes";
            return false;
        }

        path = joined;
        return true;
    }

    /// <summary>Like <see cref="TryJoin"/>, logging the rejected name as an error and giving null.</summary>
    public static string? Join(string root, string? name)
    {
        // The same names are joined again at every request for them; a join of strings under a full root is
        // the same each time, so its result is kept (a refused name is not, so each refusal is logged).
        bool keep = name != null && Path.IsPathFullyQualified(root);
        if (keep && Joined.TryGetValue(root, out var names) && names.TryGetValue(name!, out var known))
        {
            return known;
        }

        if (TryJoin(root, name, out string path, out string? problem))
        {
            if (keep)
            {
                if (Volatile.Read(ref joinedCount) >= 4096)
                {
                    Joined.Clear();
                    Volatile.Write(ref joinedCount, 0);
                }

                var underRoot = Joined.GetOrAdd(root, static _ => new ConcurrentDictionary<string, string>(StringComparer.Ordinal));
                if (underRoot.TryAdd(name!, path))
                {
                    Interlocked.Increment(ref joinedCount);
                }
            }

            return path;
        }

        Core.EngineLog.Error($"rejected unsafe name \"{Printable(name)}\": {problem}");
        return null;
    }

    private static readonly char[] Forbidden = { '\\', '\0', ':' };

    // Joins come in runs under the same few roots (the package and data folders, their language
    // folders), so their full forms are kept and each join resolves only its own path.
    // Counted here, not by the table: its count takes every lock, and the first time sets up the collections'
    // event source by reflection, milliseconds of a start's main thread.
    private static readonly ConcurrentDictionary<string, string> FullRoots = new(StringComparer.Ordinal);
    private static int fullRootCount;

    // By root, then by name: tables keyed by strings run on the runtime's code compiled ahead of time, where
    // one keyed by a tuple is compiled on first use, in every start.
    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<string, string>> Joined = new(StringComparer.Ordinal);
    private static int joinedCount;

    private static string FullRoot(string root)
    {
        if (FullRoots.TryGetValue(root, out var known))
        {
            return known;
        }

        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (Path.IsPathFullyQualified(root))
        {
            if (Volatile.Read(ref fullRootCount) >= 64)
            {
                FullRoots.Clear();
                Volatile.Write(ref fullRootCount, 0);
            }

            if (FullRoots.TryAdd(root, full))
            {
                Interlocked.Increment(ref fullRootCount);
            }
        }

        return full;
    }

    // Control characters in a hostile name would garble the log line, and a huge one would flood it.
    internal static string Printable(string? name)
    {
        if (name == null)
        {
            return "(null)";
        }

        string shown = name.Length > 120 ? name[..120] + "... (" + name.Length + " characters)" : name;
        return new string(shown.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
