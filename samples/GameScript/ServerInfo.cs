using Client.Content.Json;
using Client.Content;
using Client.Content.Resources;
using Client.Content.Update;
using Client.Core;

namespace GameScript;

/// <summary>
/// What the client fetched before login: the server list (its recommended server, which the login goes to)
/// and the notices (the newest one of the player's language). Both announce themselves on GED.ED.
/// </summary>
public static class ServerInfo
{
    private static bool listening;

    public static void Listen()
    {
        if (listening)
            return;
        listening = true;
        GED.ED.addListener((int)BaseEventID.ServerListLoaded, OnServerListLoaded);
        GED.ED.addListener((int)BaseEventID.NoticeLoaded, OnNoticeLoaded);
        // Either may have arrived before the script started.
        if (ServerList.Singleton.ServerGroups != null)
            OnServerListLoaded(null);
    }

    /// <summary>The recommended server: the last one played, else a weighted pick of the player's language.</summary>
    public static ServerList.Server? Recommended() =>
        ServerList.Singleton.ServerGroups == null ? null : ServerList.Singleton.CurrentServer;

    /// <summary>The servers of the recommended server's group, in list order.</summary>
    public static ServerList.Server[] CurrentGroupServers()
    {
        var server = Recommended();
        var group = server == null ? null : ServerList.Singleton.GetServerGroup(server.id);
        return group == null ? new ServerList.Server[0] : group.servers;
    }

    /// <summary>The title of the newest notice in the player's language, or null.</summary>
    public static string? NewestNotice()
    {
        string content = Notice.Singleton.Content;
        if (string.IsNullOrEmpty(content))
            return null;
        var notices = JsonNode.Parse(content);
        string language = PathUtil.resLanguage ?? "";
        string? newest = null;
        long newestTime = long.MinValue;
        foreach (var notice in notices.Children)
        {
            long time = notice["time"].AsLong;
            if (notice["lan"].Value == language && time > newestTime)
            {
                newestTime = time;
                newest = notice["title"].Value;
            }
        }
        return newest;
    }

    private static void OnServerListLoaded(GameEvent? evt)
    {
        var server = Recommended();
        if (server != null)
            GameLogin.Begin(server);
        FirstScreen.Refresh();
    }

    private static void OnNoticeLoaded(GameEvent evt) => FirstScreen.Refresh();
}
