using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using Engine.Runtime;

namespace Client.Content.Startup;

/// <summary>
/// The local profile: versions of the installed package, configuration tag, full-package flag, the
/// per-channel base URLs every server URL is built on, and the build id. It reads the built-in copy
/// (text asset "LocalConfig") and the persistent copy written at each start-up end, and tells whether a
/// newer or older package was installed over the saved state.
/// </summary>
public sealed class LocalConfig
{
    public const string FormalName = "formal";
    public const string LC_URL_ADREE_Key = "LC_URL_ADREE_Key";
    public const string BuiltInAssetName = "LocalConfig";

    private readonly List<string> channelUrlList = new();
    private readonly List<string> loginUrlList = new();
    private JsonNode? rootInUse;
    private JsonNode? profileInUse;
    private bool localFake;
    private string persistentPath = string.Empty;
    private int builtInForceResVer;
    private bool forgetForceResVerPending;

    public static LocalConfig Singleton => Singleton<LocalConfig>.Instance;

    /// <summary>
    /// A base that stands in for every channel and login base of whichever profile is read, for this process only:
    /// the local servers of a desktop run, which take new ports every run. It never reaches the saved copy.
    /// </summary>
    internal static string? BaseOverride { get; set; }

    public bool FullPackage { get; private set; } = true;

    public int LocalAppVersion { get; private set; }

    public string ConfigTag { get; private set; } = string.Empty;

    public int LocalForceResVersion { get; private set; }

    public bool IsNewApp { get; private set; }

    public bool IsOldApp { get; private set; }

    public string BuildID { get; private set; } = string.Empty;

    public List<string> ConfigUrlList { get; } = new();

    /// <summary>Bases of every server URL but login and marker.</summary>
    public IReadOnlyList<string> ChannelUrlList => channelUrlList;

    /// <summary>Bases of the login-history and marker URLs.</summary>
    public IReadOnlyList<string> LoginUrlList => loginUrlList;

    /// <summary>The selected profile is not "formal".</summary>
    public bool IsFake => localFake;

    /// <summary>The name of the profile in use.</summary>
    public string ProfileName { get; private set; } = FormalName;

    public string PersistentPath => persistentPath;

    public void Init()
    {
        FullPackage = true;
        IsNewApp = false;
        IsOldApp = false;
        rootInUse = null;
        profileInUse = null;
        channelUrlList.Clear();
        loginUrlList.Clear();
        persistentPath = PathUtil.GetConfigPath() + PathUtil.BuildInVersionConfigName;
        Directory.CreateDirectory(PathUtil.GetConfigPath());

        JsonNode? persistentRoot = readPersistent();
        JsonNode? builtInRoot = readBuiltIn();

        string name = Player.Current.Prefs.GetString(LC_URL_ADREE_Key, FormalName);
        if (string.IsNullOrEmpty(name))
            name = FormalName;
        ProfileName = name;
        localFake = name != FormalName;

        JsonNode? persistentProfile = profileOf(persistentRoot, name);
        JsonNode? builtInProfile = profileOf(builtInRoot, name);
        builtInForceResVer = builtInProfile?["forceResVer"].AsInt ?? 0;

        if (persistentProfile == null || !persistentProfile.HasKey("appVer"))
        {
            useRoot(builtInRoot, builtInProfile);
        }
        else
        {
            int compared = VersionCompare.CompareVersion(builtInProfile?["appVer"].Value, persistentProfile["appVer"].Value);
            if (compared != 0)
            {
                useRoot(builtInRoot, builtInProfile);
                if (compared < 0)
                    IsOldApp = true;
                else
                    IsNewApp = true;
            }
            else
            {
                useRoot(persistentRoot, persistentProfile);
            }
        }

        if (persistentProfile != null && builtInProfile != null
            && VersionCompare.CompareVersion(builtInProfile["forceResVer"].Value, persistentProfile["forceResVer"].Value) > 0)
        {
            LocalForceResVersion = builtInProfile["forceResVer"].AsInt;
            IsNewApp = true;
        }

        if (rootInUse != null)
        {
            fillBases(rootInUse[FormalName]["channelUrl"], channelUrlList);
            fillBases(rootInUse[FormalName]["loginUrl"], loginUrlList);
        }

        // The local servers listen on new ports every run: their address wins over the one a saved profile kept.
        if (BaseOverride is { } local)
        {
            channelUrlList.Clear();
            channelUrlList.Add(local);
            loginUrlList.Clear();
            loginUrlList.Add(local);
        }

        if (profileInUse != null && profileInUse.HasKey("appVer"))
        {
            ConfigUrlList.Clear();
            if (localFake)
                Debuger.Log("你发现了一个惊天大秘密,当前fake配置", name);
            LocalAppVersion = profileInUse["appVer"].AsInt;
            FullPackage = profileInUse["fullPackage"].AsBool;
            ConfigTag = profileInUse["configTag"].Value;
            LocalForceResVersion = profileInUse["forceResVer"].AsInt;
            MakeUrlList(profileInUse["configUrl"].Value, ConfigUrlList);
        }

        if (rootInUse != null)
        {
            foreach (var key in rootInUse.Keys)
            {
                var profile = rootInUse[key];
                if (profile.IsObject)
                    Debuger.AddTrigger(profile["cmd"].Value, onProfileTrigger);
            }
        }

        if (builtInRoot != null && builtInRoot[FormalName].HasKey("buildInfo"))
        {
            var buildInfo = builtInRoot[FormalName]["buildInfo"];
            Debuger.Log(buildInfo.ToJson());
            BuildID = buildInfo["buildID"].Value;
        }

        if (forgetForceResVerPending)
        {
            forgetForceResVerPending = false;
            ForgetForceResVersion();
        }
    }

    /// <summary>
    /// Makes the mandatory update check every file again: the saved version goes back to the built-in
    /// package's, no lower, since a lower one reads as a newer package and clears every download.
    /// Asked before the profile is read, it applies once it is.
    /// </summary>
    internal void ForgetForceResVersion()
    {
        if (rootInUse == null)
        {
            forgetForceResVerPending = true;
            return;
        }

        SaveToLocal(Math.Min(LocalForceResVersion, builtInForceResVer));
    }

    public void MakeUrlList(string? urlSuffix, List<string> list) => makeList(channelUrlList, urlSuffix, list);

    public void MakeLoginUrlList(string? urlSuffix, List<string> list) => makeList(loginUrlList, urlSuffix, list);

    /// <summary>The channel base at <paramref name="idx"/>, else the first one; empty text when there is none.</summary>
    public string GetChannelUrl(int idx)
    {
        if (channelUrlList.Count == 0)
            return string.Empty;
        return idx >= 0 && idx < channelUrlList.Count ? channelUrlList[idx] : channelUrlList[0];
    }

    public void SaveToLocal(int forceResVer)
    {
        if (rootInUse == null)
            return;
        LocalForceResVersion = forceResVer;
        if (profileInUse != null && profileInUse.IsObject)
            profileInUse["forceResVer"].AsInt = forceResVer;
        try
        {
            BinaryJson.Save(persistentPath, rootInUse);
        }
        catch (Exception e)
        {
            Debuger.Err("写入磁盘出错 LocalConfig", e.Message, e.StackTrace);
            StartupTip.Singleton.TipWriteFileError(nameof(LocalConfig), null, null);
        }
    }

    private JsonNode? readPersistent()
    {
        if (!File.Exists(persistentPath))
            return null;
        try
        {
            var root = BinaryJson.Load(persistentPath);
            return root.IsObject ? root : null;
        }
        catch (Exception e)
        {
            // A damaged copy is no reason to stop: the built-in profile applies and the next save replaces it.
            Debuger.Err(e.Message, e.StackTrace);
            return null;
        }
    }

    private static JsonNode? readBuiltIn()
    {
        var bytes = BuiltInText.Load(BuiltInAssetName);
        if (bytes == null)
            return null;
        try
        {
            var root = JsonNode.Parse(Encoding.UTF8.GetString(bytes));
            return root.IsObject ? root : null;
        }
        catch (JsonFormatException e)
        {
            Debuger.Err("LocalConfig", e.Message);
            return null;
        }
    }

    private static JsonNode? profileOf(JsonNode? root, string name)
    {
        if (root == null)
            return null;
        var profile = root[name];
        return profile.IsObject ? profile : null;
    }

    private void useRoot(JsonNode? root, JsonNode? profile)
    {
        rootInUse = root;
        profileInUse = profile;
    }

    private static void fillBases(JsonNode bases, List<string> list)
    {
        foreach (var entry in bases[ChannelManager.ChannelName].Children)
            list.Add(entry.Value);
    }

    private static void makeList(List<string> bases, string? urlSuffix, List<string> list)
    {
        list.Clear();
        urlSuffix ??= string.Empty;
        foreach (var baseUrl in bases)
        {
            if (urlSuffix.StartsWith("http", StringComparison.Ordinal))
            {
                list.Add(urlSuffix);
                return;
            }
            list.Add(baseUrl + urlSuffix);
        }
    }

    private void onProfileTrigger(string trigger)
    {
        if (rootInUse == null)
            return;
        foreach (var key in rootInUse.Keys)
        {
            var profile = rootInUse[key];
            if (!profile.IsObject || profile["cmd"].Value != trigger)
                continue;
            if (key == FormalName)
                Debuger.Log("你已经切回Formal配置，重启生效");
            else
                Debuger.Log("你发现了一个秘密，已切换至fake配置，重启生效", key);
            var prefs = Player.Current.Prefs;
            prefs.SetString(LC_URL_ADREE_Key, key);
            prefs.Save();
            return;
        }
    }
}
