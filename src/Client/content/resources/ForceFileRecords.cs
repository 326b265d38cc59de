using Client.Content.Json;
using Client.Core;

namespace Client.Content.Resources;

/// <summary>
/// Marks a force-updated file for download again: the damaged copy is deleted and its md5 record is
/// dropped from "force.conf", so the next mandatory update sees it as changed and fetches it.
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
                File.Delete(file);
            }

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
            EngineLog.Error($"cannot mark {fileName} for download again: {e.Message}");
        }

        Changed?.Invoke();
    }
}
