using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using Engine.Runtime;

namespace Client.Content.Update;

/// <summary>
/// The one-time move of "force.conf" from JSON text to the binary tree form. A text record that cannot be
/// parsed is logged and set aside (the files it pinned are fetched again); the completion key is written
/// only once the work is done, so a failed write is tried again at the next start instead of never.
/// </summary>
public static class ForceRecordMigration
{
    public const string SaveTypeKey = "_ForceFileList_SaveType_";

    /// <summary>Runs the migration when its key is absent; true when it ran to its end in this call.</summary>
    public static bool Run()
    {
        var prefs = Player.Current.Prefs;
        if (prefs.GetInt(SaveTypeKey, -1) >= 0)
        {
            return false;
        }

        try
        {
            migrate(PathUtil.ForceFileListOutPath, PathUtil.ForceFileTmpLoadedPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("force record migration failed, tried again next start:", e.Message);
            return false;
        }

        prefs.SetInt(SaveTypeKey, 1);
        prefs.Save();
        return true;
    }

    private static void migrate(string forcePath, string tmpPath)
    {
        if (!File.Exists(forcePath))
        {
            return;
        }

        byte[] bytes = File.ReadAllBytes(forcePath);
        if (bytes.Length > 0 && bytes[0] >= 1 && bytes[0] <= 7)
        {
            return;
        }

        RecordFile.Delete(tmpPath);
        JsonNode parsed;
        try
        {
            parsed = JsonNode.Parse(Encoding.UTF8.GetString(bytes));
        }
        catch (JsonFormatException e)
        {
            Debuger.Err("force.conf cannot be parsed, treated as missing:", e.Message);
            File.Delete(forcePath);
            return;
        }

        if (parsed is not JsonObject records)
        {
            Debuger.Err("force.conf holds no object, treated as missing");
            File.Delete(forcePath);
            return;
        }

        RecordFile.Save(forcePath, records);
    }
}
