using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Update;

namespace Pack;

/// <summary>
/// What the content server answers the start-up with, laid out in a content root at the URL shapes the
/// built-in profile names: the remote version configuration per channel id and configuration tag, and the
/// marker reply per channel id. <see cref="BuiltInProfile"/> makes the matching "LocalConfig" asset.
/// </summary>
public sealed class ServerContent
{
    /// <summary>Suffix of the remote configuration: {0} channel id, {1} configuration tag.</summary>
    public const string ConfigUrlSuffix = "config/{0}/{1}/version.json";

    /// <summary>Suffix of the marker service: {0} channel id, {1} the device id (a query, so one reply serves every device).</summary>
    public const string MarkUrlSuffix = "mark/{0}/reply.json?device={1}";

    /// <summary>Channel id and configuration tag of the sample package ("channel" and "LocalConfig" assets).</summary>
    public const string LocalRunChannel = "a99";
    public const string LocalRunTag = "release";

    /// <summary>Where the local run's configuration is served, below the content root.</summary>
    public static string LocalRunConfigPath => UrlTemplate.Fill(ConfigUrlSuffix, LocalRunChannel, LocalRunTag);

    private const string ContentServerHost = "127.0.0.1";

    public ServerContent(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Writes a remote configuration; gives its request path ("/config/a99/tag/version.json").</summary>
    /// <param name="under">A folder of the root the profile's base URL points at ("" for the root itself).</param>
    public string WriteVersionConfig(string channelId, string configTag, string json, string under = "") =>
        write(under + UrlTemplate.Fill(ConfigUrlSuffix, channelId, configTag), json);

    public string WriteVersionConfig(string channelId, string configTag, JsonNode config, string under = "") =>
        WriteVersionConfig(channelId, configTag, config.ToJson(), under);

    /// <summary>Writes the marker reply for a channel; gives its request path.</summary>
    public string WriteMarker(string channelId, string ip, bool auditing, string under = "")
    {
        var reply = new JsonObject();
        reply["ip"] = ip;
        reply["auditing"] = auditing;
        return WriteMarker(channelId, reply.ToJson(), under);
    }

    public string WriteMarker(string channelId, string json, string under = "")
    {
        string relative = UrlTemplate.Fill(MarkUrlSuffix, channelId, string.Empty);
        return write(under + relative[..relative.IndexOf('?')], json);
    }

    /// <summary>Any other file, by request path.</summary>
    public string WriteFile(string relativePath, byte[] bytes)
    {
        string path = fullPath(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return "/" + relativePath.TrimStart('/');
    }

    /// <summary>Every file of <paramref name="folder"/> at the same relative path below the root.</summary>
    public void WriteFolder(string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            WriteFile(Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
    }

    /// <summary>
    /// A built-in "LocalConfig" with one "formal" profile whose channel and login bases are
    /// <paramref name="channelBases"/> and <paramref name="loginBases"/> for <paramref name="channelName"/>.
    /// </summary>
    public static JsonObject BuiltInProfile(string channelName, IEnumerable<string> channelBases, IEnumerable<string> loginBases,
        int appVer = 1, int forceResVer = 1, string configTag = "release", bool fullPackage = false, string buildId = "local")
    {
        var formal = new JsonObject();
        formal["appVer"] = appVer;
        formal["forceResVer"] = forceResVer;
        formal["fullPackage"] = fullPackage;
        formal["configTag"] = configTag;
        formal["configUrl"] = ConfigUrlSuffix;
        formal["cmd"] = string.Empty;
        formal["channelUrl"] = basesOf(channelName, channelBases);
        formal["loginUrl"] = basesOf(channelName, loginBases);
        var buildInfo = new JsonObject();
        buildInfo["buildID"] = buildId;
        formal["buildInfo"] = buildInfo;
        var root = new JsonObject();
        root["formal"] = formal;
        return root;
    }

    /// <summary>What the start-up asks for on a first run: a valid configuration and a marker reply that changes nothing.</summary>
    /// <param name="auditing">Serve a configuration that puts the client in auditing mode.</param>
    public void WriteStartupDefaults(string channelId, string configTag, int app = 1, int forceRes = 1, bool auditing = false)
    {
        var config = VersionConfig(app, forceRes);
        config["auditing"] = auditing;
        WriteVersionConfig(channelId, configTag, config);
        WriteMarker(channelId, ContentServerHost, auditing: false);
    }

    /// <summary>
    /// The configuration and marker of the desktop's local run (channel "a99", tag "release"): the mandatory
    /// version of the sample update and a choice of the sample's two languages.
    /// </summary>
    public void WriteLocalRun(int forceRes, bool auditing = false)
    {
        var config = VersionConfig(app: 1, forceRes: forceRes);
        config["auditing"] = auditing;
        config["multiLanguage"] = LanguageChoice(("chinese", "简体中文", "选择语言", "确定"), ("english", "English", "Choose a language", "OK"));
        WriteVersionConfig(LocalRunChannel, LocalRunTag, config);
        WriteMarker(LocalRunChannel, ContentServerHost, auditing: false);
    }

    /// <summary>The remote configuration's "multiLanguage" list: language id, its name, the window's title and button in it.</summary>
    public static JsonArray LanguageChoice(params (string Language, string Desc, string Title, string Select)[] languages)
    {
        var list = new JsonArray();
        foreach (var (language, desc, title, select) in languages)
        {
            var entry = new JsonObject();
            entry["lan"] = language;
            entry["desc"] = desc;
            entry["title"] = title;
            entry["select"] = select;
            list.Add(entry);
        }
        return list;
    }

    /// <summary>
    /// The package's "LocalConfig" text with every channel's and login bases replaced by <paramref name="baseUrl"/>:
    /// the profile of a local run, whose versions stay the package's own.
    /// </summary>
    /// <param name="channelName">A channel to point there as well when the profile does not name it yet.</param>
    /// <exception cref="InvalidDataException">The text has no "formal" profile.</exception>
    public static string PointedAt(string localConfigText, string baseUrl, string? channelName = null)
    {
        var root = JsonNode.Parse(localConfigText);
        var formal = root["formal"];
        if (!formal.IsObject)
            throw new InvalidDataException("the profile file has no \"formal\" profile");
        foreach (var key in new[] { "channelUrl", "loginUrl" })
        {
            var byChannel = formal[key].AsObject ?? new JsonObject();
            var channels = byChannel.Keys.ToList();
            if (channelName != null && !channels.Contains(channelName))
                channels.Add(channelName);
            foreach (var channel in channels)
            {
                var list = new JsonArray();
                list.Add(baseUrl);
                byChannel[channel] = list;
            }
            formal[key] = byChannel;
        }
        return root.ToJson();
    }

    /// <summary>A valid remote configuration with the given versions and every list suffix of the local layout.</summary>
    public static JsonObject VersionConfig(int app = 1, int forceRes = 1)
    {
        var config = new JsonObject();
        config["app"] = app;
        config["forceApp"] = false;
        config["appStore"] = false;
        config["serverList"] = 1;
        config["forceRes"] = forceRes;
        config["forceCheckForce"] = 0;
        config["backRes"] = 1;
        config["notice"] = 1;
        config["auditing"] = false;
        config["markCheck"] = false;
        config["cdnUrl"] = "cdn/";
        config["appUrl"] = "app/{0}/app.json";
        config["forceResUrl"] = "force/{0}/{1}/list.json";
        config["forceDownloadUrl"] = "force/{0}/{1}/files/";
        config["backResUrl"] = "back/{0}/{1}/list.json";
        config["backDownloadUrl"] = "back/{0}/{1}/files/";
        config["serverListUrl"] = "servers/{0}/list.json";
        config["noticeUrl"] = "notice/{0}/notice.json";
        config["loginUrl"] = "login/{0}/history.json";
        config["markUrl"] = MarkUrlSuffix;
        return config;
    }

    private static JsonObject basesOf(string channelName, IEnumerable<string> bases)
    {
        var list = new JsonArray();
        foreach (var b in bases)
            list.Add(b);
        var byChannel = new JsonObject();
        byChannel[channelName] = list;
        return byChannel;
    }

    private string write(string relativePath, string text) => WriteFile(relativePath, new UTF8Encoding(false).GetBytes(text));

    private string fullPath(string relativePath)
    {
        if (!Client.Content.CheckedPath.TryJoin(Root, relativePath.TrimStart('/'), out string path, out string? problem))
            throw new ArgumentException($"\"{relativePath}\" cannot be a content path: {problem}", nameof(relativePath));
        return path;
    }
}
