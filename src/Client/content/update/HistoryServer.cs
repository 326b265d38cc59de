using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;

namespace Client.Content.Update;

/// <summary>
/// For one account, the servers on which it has characters, latest login first. The account name goes into
/// the URL escaped. A failed fetch keeps the old records and still signals <see cref="BaseEventID.LoginHistory"/>.
/// Main thread only.
/// </summary>
public sealed class HistoryServer : BaseDownloader
{
    private static HistoryServer? instance;

    private string downLoadPath = string.Empty;
    private Dictionary<int, ServerHistoryInfo>? serverHistoriesDic;
    private List<ServerHistoryInfo>? sortServerHistoryList;

    public sealed class ServerHistoryInfo
    {
        public string roleName = string.Empty;
        public int serverId;
        public int level;
        public int iconId;
        public long login_time;
    }

    public static HistoryServer Singleton => instance ??= new HistoryServer();

    public string Content { get; set; } = string.Empty;

    public void StartDownLoad(string userName)
    {
        string url = urlFor(userName);
        if (Loaded && url == downLoadPath)
        {
            return;
        }

        begin(url);
    }

    public void RestartDownLoad(string userName)
    {
        string url = urlFor(userName);
        begin(url);
        Debuger.Log("--------------->>>开始拉取历史区服", url);
    }

    public override void Download() =>
        DownloadVersioned(downLoadPath, priority: false);

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded)
        {
            return;
        }

        if (success && data != null)
        {
            Content = Encoding.UTF8.GetString(data);
            Debuger.Log("--------->> History pull results", path, Content);
        }
        else
        {
            Debuger.Err("Failed to get historical zone server records!");
        }

        if (!string.IsNullOrEmpty(Content))
        {
            read(Content);
        }

        EndPass(BaseEventID.LoginHistory);
    }

    public List<ServerHistoryInfo>? GetHistoryServerList()
    {
        if (serverHistoriesDic == null || serverHistoriesDic.Count == 0)
        {
            return null;
        }

        return sortServerHistoryList ??= serverHistoriesDic.Values.OrderByDescending(h => h.login_time).ToList();
    }

    public ServerHistoryInfo? GetHistoryInfoById(int serverId) =>
        serverHistoriesDic != null && serverHistoriesDic.TryGetValue(serverId, out var info) ? info : null;

    internal static void ResetForTests() => instance = null;

    private string urlFor(string userName) => UrlTemplate.Fill(getOrgUrl(), UrlTemplate.Escape(userName));

    private void begin(string url)
    {
        downLoadPath = url;
        serverHistoriesDic = null;
        sortServerHistoryList = null;
        Download();
    }

    private void read(string text)
    {
        JsonNode root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonFormatException)
        {
            root = new JsonArray();
        }

        var map = new Dictionary<int, ServerHistoryInfo>();
        foreach (var element in root.IsArray ? root.Children : Array.Empty<JsonNode>())
        {
            var info = new ServerHistoryInfo
            {
                roleName = element["role_name"].Value,
                serverId = element["server_id"].AsInt,
                level = element["level"].AsInt,
                iconId = element["icon"].AsInt,
                login_time = element["login_time"].AsLong,
            };
            map[info.serverId] = info;
        }

        serverHistoriesDic = map;
        sortServerHistoryList = null;
    }
}
