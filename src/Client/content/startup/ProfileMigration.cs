using Client.Core;
using Engine.Runtime;

namespace Client.Content.Startup;

/// <summary>
/// The one-time move away from the text form of the saved profile: builds above compatibility level 13
/// drop a profile file that is not a binary tree, together with the folders written against it. The key
/// is written once the work is done, so a delete that fails is tried again at the next start.
/// </summary>
public static class ProfileMigration
{
    public const string DoneKey = "local_config_version";

    /// <summary>Compatibility levels at or below this never had the text profile to migrate.</summary>
    public const int FirstMigratingLevel = 14;

    /// <summary>Runs the migration when due; true when it ran to its end in this call.</summary>
    public static bool Run(int compatibleFlag)
    {
        var prefs = Player.Current.Prefs;
        if (compatibleFlag < FirstMigratingLevel || prefs.GetInt(DoneKey, -1) >= 0)
            return false;

        try
        {
            string profile = PathUtil.GetConfigPath() + PathUtil.BuildInVersionConfigName;
            if (File.Exists(profile) && !StartsLikeBinaryTree(profile))
            {
                File.Delete(profile);
                deleteFolder(PathUtil.GetConfigPath());
                deleteFolder(PathUtil.abforcepath);
                deleteFolder(PathUtil.abBackPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("profile migration failed, tried again next start:", e.Message);
            return false;
        }

        prefs.SetInt(DoneKey, 1);
        prefs.Save();
        return true;
    }

    /// <summary>A binary tree starts with a node tag 1 to 7; an empty file does not.</summary>
    public static bool StartsLikeBinaryTree(string path)
    {
        using var file = File.OpenRead(path);
        int first = file.ReadByte();
        return first >= 1 && first <= 7;
    }

    private static void deleteFolder(string folder)
    {
        if (folder.Length > 0 && Directory.Exists(folder))
            Directory.Delete(folder, true);
    }
}
