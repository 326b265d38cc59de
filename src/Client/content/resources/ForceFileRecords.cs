using Client.Content.Json;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Core;

namespace Client.Content.Resources;

/// <summary>
/// Marks a force-updated file for download again: the damaged copy is set aside (kept beside it with
/// <see cref="LaunchRecovery.SetAsideSuffix"/> for a look later), its md5 record is dropped from
/// "force.conf" and the saved mandatory version is forgotten, so the next start sees the file as changed
/// and fetches it; until then the built-in copy is used.
/// </summary>
public static class ForceFileRecords
{
    /// <summary>Raised after "force.conf" changed on disk; the locator re-reads it.</summary>
    public static event Action? Changed;

    public static void MarkForDownload(string fileName)
    {
        try
        {
            if (PathUtil.GetForceABPath(fileName) is { } file && File.Exists(file))
            {
                File.Move(file, file + LaunchRecovery.SetAsideSuffix, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"cannot set {fileName} aside: {e.Message}");
        }

        DropRecord(fileName);
        ForceFileList.CheckAgainNextStart("the downloaded " + fileName + " is damaged and was set aside", fileName);
    }

    /// <summary>
    /// Drops the file's md5 record only: a file that is whole but does not work (fetching it again would
    /// bring the same bytes) stays on the built-in copy until an update lists a new one.
    /// </summary>
    internal static void DropRecord(string fileName)
    {
        try
        {
            string path = PathUtil.ForceFileListOutPath;
            if (File.Exists(path) && BinaryJson.Load(path) is JsonObject records)
            {
                string key = BundleKey.Canonical(fileName);
                var stale = records.Keys.Where(k => BundleKey.Canonical(k) == key).ToList();
                if (stale.Count > 0)
                {
                    stale.ForEach(k => records.Remove(k));
                    BinaryJson.Save(path, records);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            EngineLog.Error($"cannot drop the record of {fileName}: {e.Message}");
        }

        Changed?.Invoke();
    }
}
