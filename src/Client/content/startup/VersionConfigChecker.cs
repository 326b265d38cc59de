/*
 * Fetches the remote configuration again during play and keeps the few fields that decide about
 * updates. Download starts the request and onLoadCmp stores the reply, compares it with the local
 * versions and runs the callback when one is behind. Readers should check Success first, because
 * the version properties keep their earlier values after a failed or invalid reply.
 */
using System.Globalization;
using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Update;
using Client.Core;

namespace Client.Content.Startup;

/// <summary>The in-game re-check of the remote configuration; calls back only when an application or mandatory-resource update is due.</summary>
public sealed class VersionConfigChecker : BaseDownloader
{
    public static VersionConfigChecker Singleton => Singleton<VersionConfigChecker>.Instance;

    public int AppVersion { get; private set; }
    public bool IsForceUpdateApp { get; private set; }
    public bool AppStoreUpdateApp { get; private set; }
    public int ForceResVersion { get; private set; }
    public bool TipForceResInGame { get; private set; }
    public bool IsForceUpdateResInGame { get; private set; }

    /// <summary>The last reply text.</summary>
    public string Content { get; private set; } = string.Empty;

    /// <summary>The last reply was a valid configuration.</summary>
    public bool Success { get; private set; }

    public override void Download()
    {
        string ticks = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        WWWLoader.Singleton.Download(getDownloadUrl(), onLoadCmp, onLoadUpdate, ticks, loadCache, false);
    }

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        // Cleared before anything can return, so each early exit below leaves it false.
        Success = false;
        base.onLoadCmp(path, success, data);
        if (!Loaded || data == null || !success)
            return;

        string text = Encoding.UTF8.GetString(data);
        Debuger.Log(ConfigText.ForLog(text));
        // Stored before parsing, so Content may hold text that is not a valid configuration while
        // Success is false.
        Content = text;
        JsonNode root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonFormatException)
        {
            return;
        }
        // The same test VersionConfig applies, but here an unusable reply ends quietly, without a
        // dialog.
        if (!root.IsObject || !root.HasKey("app"))
            return;

        Success = true;
        AppVersion = root["app"].AsInt;
        IsForceUpdateApp = root["forceApp"].AsBool;
        AppStoreUpdateApp = root["appStore"].AsBool;
        ForceResVersion = root["forceRes"].AsInt;
        TipForceResInGame = root["tipForceRes"].AsBool;
        IsForceUpdateResInGame = root["forceForceRes"].AsBool;

        var local = LocalConfig.Singleton;
        // A newer application version is enough by itself, forced or not. Newer mandatory
        // resources count only with TipForceResInGame: local 4 against remote 5 stays silent while
        // that flag is false.
        if (local.LocalAppVersion < AppVersion || (local.LocalForceResVersion < ForceResVersion && TipForceResInGame))
            invokeCallback();
    }
}
