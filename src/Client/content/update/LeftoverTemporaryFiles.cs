using System.Text.RegularExpressions;
using Client.Core;

namespace Client.Content.Update;

/// <summary>
/// Temporary files that killed writes left behind. Whole files are written beside their target as
/// ".name.32-hex-digits.tmp" and records as "name.32-hex-digits.tmp", then renamed over it; a kill in
/// between leaves the temporary file for good. Each writer clears its own at its start, matching only
/// names of exactly that shape, so nothing else in the folder is touched.
/// </summary>
internal static partial class LeftoverTemporaryFiles
{
    /// <summary>Removes the leftover ".name.id.tmp" files of whole-file writes in a folder and its subfolders; the count removed.</summary>
    public static int ClearFileWrites(string folder) => clear(folder, SearchOption.AllDirectories, name => FileWriteName().Match(name));

    /// <summary>Removes the leftover "name.id.tmp" files of record writes in a folder whose target is one of <paramref name="records"/>.</summary>
    public static int ClearRecordWrites(string folder, params string[] records) =>
        clear(folder, SearchOption.TopDirectoryOnly, name => RecordWriteName().Match(name) is { Success: true } m && records.Contains(m.Groups[1].Value) ? m : Match.Empty);

    private static int clear(string folder, SearchOption depth, Func<string, Match> match)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp", depth))
            {
                if (!match(Path.GetFileName(file)).Success)
                {
                    continue;
                }

                File.Delete(file);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"cannot clear leftover temporary files in {folder}: {e.Message}");
        }

        if (removed > 0)
        {
            EngineLog.Info($"removed {removed} leftover temporary file(s) in {folder}");
        }

        return removed;
    }

    [GeneratedRegex(@"^\.(.+)\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex FileWriteName();

    [GeneratedRegex(@"^([^.].*)\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex RecordWriteName();
}
