/*
 * Fetches the remote configuration and spreads it over properties and URL lists that other
 * start-up code reads from the singleton. Download sends the request, and onLoadCmp receives the
 * outcome. A valid reply goes through read and then the callback, a malformed one leads straight
 * to the no-network dialog, and a network failure is retried until the counter passes its limit.
 * Besides its own properties, read changes process-wide state: auditing, logging and
 * PathUtil.ByteCode.
 */
using System.Globalization;
using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Update;
using Client.Core;
using Engine.Runtime;

namespace Client.Content.Startup;

/// <summary>
/// The remote version configuration, fetched per channel and configuration tag at start-up and read for
/// the rest of the process: versions, forced flags, every server URL list, auditing, languages,
/// maintenance and repair. The callback runs only after a valid reply; without network the client makes
/// five passes over all URLs, then asks the player.
/// </summary>
public sealed class VersionConfig : BaseDownloader
{
    /// <summary>Failed passes before the no-network dialog: passes 1 to 5 fail, the dialog follows the fifth.</summary>
    public const int AutomaticRetries = 3;

    public static VersionConfig Singleton => Singleton<VersionConfig>.Instance;

    /// <summary>Auditing mode; set by the configuration, the build id list or the marker service, and by the script.</summary>
    public static bool IsInAuditing { get; set; }

    public int AppVersion { get; private set; }
    public bool IsForceUpdateApp { get; private set; }
    public bool AppStoreUpdateApp { get; private set; }
    /// <summary>
    /// Taken from the same "appStore" key as the flag above. ApplicationUpdater opens it as a web
    /// page when it begins with "http".
    /// </summary>
    public string AppStoreConfig { get; private set; } = string.Empty;
    public string BackDownloadType { get; private set; } = string.Empty;
    public string FbPage { get; private set; } = string.Empty;
    public string FbGroup { get; private set; } = string.Empty;
    public int ServerListVersion { get; private set; }
    public int ForceResVersion { get; private set; }
    public int ForceCheckForceVersion { get; private set; }
    public int BackResVersion { get; private set; }
    public int NoticeVersion { get; private set; }
    public bool doMarkCheck { get; private set; }
    public string ForceLanguage { get; private set; } = string.Empty;
    public JsonArray? MultiLanguageList { get; private set; }
    public string MaintainDesc { get; private set; } = string.Empty;
    public JsonObject? RepairJson { get; private set; }
    public string CDNPath { get; private set; } = string.Empty;

    /// <summary>
    /// The list objects stay the same for the life of this instance; read fills them in place.
    /// </summary>
    public List<string> AppUrlList { get; } = new();
    public List<string> BackResUrlList { get; } = new();
    public List<string> ForceResUrlList { get; } = new();
    public List<string> BackDownloadUrlList { get; } = new();
    public List<string> ForceDownloadUrlList { get; } = new();
    public List<string> ServerListUrlList { get; } = new();
    public List<string> NoticeUrlList { get; } = new();
    public List<string> LoginUrlList { get; } = new();
    public List<string> MarkUrlList { get; } = new();

    /// <summary>Failed passes since the last dialog.</summary>
    public int failedTimes { get; private set; }

    public override void Download()
    {
        string url = getDownloadUrl();
        // For this segment StartupTip shows the check-for-update text and passes -1 as progress,
        // so the zeros given here are not displayed.
        StartupTip.Singleton.TipProgress(nameof(VersionConfig), 0, 0, true);
        string ticks = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        WWWLoader.Singleton.Download(url, onLoadCmp, onLoadUpdate, ticks, loadCache, false);
    }

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        Debuger.Log("onLoadCmp path >", path);
        base.onLoadCmp(path, success, data);
        // The base call decides whether this download has finished. Until it sets Loaded, neither
        // the reply nor the failure counter is touched.
        if (!Loaded)
            return;

        if (data != null && success)
        {
            string text = Encoding.UTF8.GetString(data);
            Debuger.Log(ConfigText.ForLog(text));
            JsonNode root;
            try
            {
                root = JsonNode.Parse(text);
            }
            catch (JsonFormatException)
            {
                // Malformed text becomes an absent node rather than an exception leaving the
                // loader's callback, so the check below judges it together with replies that lack
                // "app".
                root = new JsonAbsent(null, null, null);
            }
            if (root.IsObject && root.HasKey("app"))
            {
                // The properties must be filled before the callback runs, because the code it
                // starts reads them from the singleton.
                read(root);
                invokeCallback();
            }
            else
            {
                Debuger.Log("Analysis failed file", GetType().Name);
                // A reply that arrived but is unusable skips the automatic retries and leaves
                // failedTimes alone. Passing null for the second action makes StartupTip quit the
                // application when the player declines.
                StartupTip.Singleton.TipNoNetwork(GetType().Name, ReDownload, null);
            }
            return;
        }

        Debuger.Err("Network Error:" + GetType().Name);
        // The counter goes 0, 1, 2, 3, 4 over four failures, each downloading again; the fifth
        // finds 4 > 3, resets it and asks the player, so a confirmed retry gets a full new round.
        if (failedTimes > AutomaticRetries)
        {
            failedTimes = 0;
            StartupTip.Singleton.TipNoNetwork(GetType().Name, ReDownload, null);
        }
        else
        {
            failedTimes++;
            Debuger.Log("Automatically download newly download after failure>", failedTimes);
            ReDownload();
        }
    }

    /// <summary>
    /// Expects a root already checked to be an object with "app". Values are overwritten on each
    /// valid reply, except the ones below that are only switched on or only replaced when present.
    /// </summary>
    private void read(JsonNode root)
    {
        AppVersion = root["app"].AsInt;
        IsForceUpdateApp = root["forceApp"].AsBool;
        AppStoreUpdateApp = root["appStore"].AsBool;
        AppStoreConfig = root["appStore"].Value;
        BackDownloadType = root["backDownloadType"].Value;
        FbPage = root["fbPage"].Value;
        FbGroup = root["fbGroup"].Value;
        ServerListVersion = root["serverList"].AsInt;
        ForceResVersion = root["forceRes"].AsInt;
        ForceCheckForceVersion = root["forceCheckForce"].AsInt;
        BackResVersion = root["backRes"].AsInt;
        NoticeVersion = root["notice"].AsInt;
        // Only raises the flag: a configuration without "auditing" does not clear a value set
        // elsewhere.
        if (root["auditing"].AsBool)
            IsInAuditing = true;
        doMarkCheck = root["markCheck"].AsBool;
        if (root["log"].AsBool)
            Debuger.SetWorking();
        ForceLanguage = root["language"].Value;
        MultiLanguageList = root["multiLanguage"].AsArray;
        MaintainDesc = root["maintain"].Value;
        RepairJson = root["repair"].AsObject;
        // Listing this build's id turns auditing on for that build alone, even when the general
        // flag above is off.
        foreach (var id in root["gsIDs"].Children)
        {
            if (id.Value == LocalConfig.Singleton.BuildID)
                IsInAuditing = true;
        }
        // An empty key leaves PathUtil.ByteCode as it was.
        string codeKey = root[ConfigText.SecretKey].Value;
        if (codeKey.Length > 0)
            PathUtil.ByteCode = codeKey;

        string cdn = root["cdnUrl"].Value;
        // A value beginning with "http", which includes https, is used whole; anything else is
        // appended to the first channel URL.
        CDNPath = cdn.StartsWith("http", StringComparison.Ordinal) ? cdn : LocalConfig.Singleton.GetChannelUrl(0) + cdn;

        var local = LocalConfig.Singleton;
        local.MakeUrlList(root["appUrl"].Value, AppUrlList);
        local.MakeUrlList(root["backResUrl"].Value, BackResUrlList);
        local.MakeUrlList(root["forceResUrl"].Value, ForceResUrlList);
        local.MakeUrlList(root["backDownloadUrl"].Value, BackDownloadUrlList);
        // Must follow MakeUrlList, since it rewrites the entries that call put into the list.
        fillTemplates(BackDownloadUrlList, string.Empty);
        local.MakeUrlList(root["forceDownloadUrl"].Value, ForceDownloadUrlList);
        // The tail is added after filling, so its "{0}" survives as a placeholder for a later
        // fill. An entry "a/{0}/{1}/" with channel c and tag t becomes "a/c/t/{0}/".
        fillTemplates(ForceDownloadUrlList, "{0}/");
        local.MakeUrlList(root["serverListUrl"].Value, ServerListUrlList);
        local.MakeUrlList(root["noticeUrl"].Value, NoticeUrlList);
        local.MakeLoginUrlList(root["loginUrl"].Value, LoginUrlList);
        local.MakeLoginUrlList(root["markUrl"].Value, MarkUrlList);
    }

    /// <summary>
    /// Replaces each entry in place, with the channel as {0} and the configuration tag as {1}, then
    /// appends the tail unchanged.
    /// </summary>
    private static void fillTemplates(List<string> list, string tail)
    {
        for (int i = 0; i < list.Count; i++)
            list[i] = UrlTemplate.Fill(list[i], ChannelManager.Channel, LocalConfig.Singleton.ConfigTag) + tail;
    }

    /// <summary>
    /// Clears the retry counter, auditing and the inherited download state; values read from an
    /// earlier configuration remain.
    /// </summary>
    internal void ResetForTests()
    {
        failedTimes = 0;
        IsInAuditing = false;
        urlList.Clear();
        urlIdx = 0;
        mCallback = null;
        Loaded = false;
    }
}
