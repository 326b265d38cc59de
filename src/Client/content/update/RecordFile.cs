using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;

namespace Client.Content.Update;

/// <summary>
/// The update records in the binary tree form ("force.conf", "tmpLoaded.conf"). A missing record is empty;
/// an unreadable one is logged and read as empty, so a damaged file costs a download, never a start.
/// Saves go to a temporary file renamed into place.
/// </summary>
public static class RecordFile
{
    /// <summary>The record's object with its keys in canonical bundle-key form.</summary>
    public static JsonObject Load(string path)
    {
        var canonical = new JsonObject();
        if (!File.Exists(path))
        {
            return canonical;
        }

        try
        {
            if (BinaryJson.Load(path) is JsonObject read)
            {
                foreach (var (key, node) in read.Members)
                {
                    canonical[BundleKey.Canonical(key)] = node;
                }
            }
            else
            {
                EngineLog.Error("record " + Path.GetFileName(path) + " holds no object; read as empty");
                damaged(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            Debuger.Err("record " + Path.GetFileName(path) + " cannot be read, read as empty:", e.Message);
            damaged(path);
            return new JsonObject();
        }

        return canonical;
    }

    // Without its md5 records the update cannot tell what it installed: everything is verified again.
    private static void damaged(string path)
    {
        if (path == PathUtil.ForceFileListOutPath)
        {
            ForceFileList.CheckAgainNextStart("force.conf is damaged");
        }
    }

    public static void Save(string path, JsonObject records) => BinaryJson.Save(path, records);

    public static void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
