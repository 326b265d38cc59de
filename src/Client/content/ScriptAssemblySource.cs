using System.Security.Cryptography;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;

namespace Client.Content;

/// <summary>
/// Where the launcher takes the script assembly's bytes: the auditing archive when it has them, else the
/// package file. A downloaded copy whose md5 disagrees with its "force.conf" record is damaged: it is
/// logged, marked for download again, and the built-in copy is read instead (an unzip failure is handled
/// the same way by <see cref="PathUtil.LoadBytes"/>).
/// </summary>
public static class ScriptAssemblySource
{
    public static byte[]? Load()
    {
        if (AbcManager.Singleton.GetDll() is { } audited)
            return audited;
        DropDamagedDownload(PathUtil.DllScriptBundleName);
        return PathUtil.LoadBytes(PathUtil.DllScriptBundleName);
    }

    private static void DropDamagedDownload(string name)
    {
        if (PathUtil.GetForceABPath(name) is not { } path || !File.Exists(path) || RecordedMd5(name) is not { } recorded)
            return;
        string actual;
        try
        {
            actual = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            actual = "(unreadable: " + e.Message + ")";
        }

        if (string.Equals(actual, recorded, StringComparison.OrdinalIgnoreCase))
            return;
        EngineLog.Error($"damaged update file {name}: md5 {actual}, recorded {recorded}; using the built-in copy");
        ForceFileRecords.MarkForDownload(name);
    }

    private static string? RecordedMd5(string name)
    {
        string records = PathUtil.ForceFileListOutPath;
        if (!File.Exists(records))
            return null;
        try
        {
            if (BinaryJson.Load(records) is not JsonObject json)
                throw new JsonFormatException("the record holds no object", 0);
            string key = BundleKey.Canonical(name);
            foreach (var member in json.Members)
                if (BundleKey.Canonical(member.Key) == key && member.Value["md5"] is { IsLeaf: true } md5)
                    return md5.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            EngineLog.Error($"cannot read {records}: {e.Message}");
            Update.ForceFileList.CheckAgainNextStart("force.conf is damaged");
        }

        return null;
    }
}
