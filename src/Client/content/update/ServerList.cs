/*
 * Download requests the list, onLoadCmp keeps the text and passes it to read, and read turns the
 * JSON into ServerGroups, which the lookups search. CurrentServer joins this data with the stored
 * preference: it resolves the saved id through GetServer and falls back to GetRandomServer. Until
 * a list has been parsed, ServerGroups is null and the lookups return null.
 */
using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using Engine.Runtime;

namespace Client.Content.Update;

/// <summary>
/// The directory of game servers: groups by language, servers with address, state and weight. Retries every
/// 3 s until a fetch succeeds and fires <see cref="BaseEventID.ServerListLoaded"/> after every result; keeps
/// the last chosen server in the preferences and picks a weighted random one for a new player.
/// Main thread only.
/// </summary>
public sealed class ServerList : BaseDownloader
{
    public const string Last_Server_Key = "Last_Server_key";

    // Stands for "no stored server" when reading the preference.
    private const int NoServerId = int.MinValue;

    private static ServerList? instance;

    private Server? curServer;

    /// <summary>
    /// Server.state holds the raw number from the JSON and is compared with these values by cast,
    /// so they must keep matching the list's numbers.
    /// </summary>
    public enum ServerState
    {
        Hide = 0,
        Bomb = 1,
        Fluency = 2,
        Maintain = 3,
        Busy = 4,
    }

    public sealed class ServerGroup
    {
        public int id;
        public string name = string.Empty;
        public Server[] servers = Array.Empty<Server>();
        public string language = string.Empty;
    }

    public sealed class Server
    {
        public int id;
        public string name = string.Empty;
        public string ip = string.Empty;
        public int port;
        public int state;
        /// <summary>
        /// Weight in GetRandomServer, relative to the sum over the candidates.
        /// </summary>
        public int random;
    }

    public static ServerList Singleton => instance ??= new ServerList();

    /// <summary>The uniform draw of the weighted choice; tests give a seeded one.</summary>
    public Random Random { get; set; } = Random.Shared;

    public string CloseDesc { get; set; } = string.Empty;

    public ServerGroup[]? ServerGroups { get; set; }

    public string Content { get; set; } = string.Empty;

    /// <summary>The stored last server, or null when none is stored or it is no longer listed.</summary>
    public Server? LastServer
    {
        get
        {
            // Unlike CurrentServer, this neither falls back to a random server nor remembers its
            // result.
            int id = Player.Current.Prefs.GetInt(Last_Server_Key, NoServerId);
            return id == NoServerId ? null : GetServer(id);
        }
    }

    public Server? CurrentServer
    {
        get
        {
            if (curServer != null)
            {
                return curServer;
            }

            int id = Player.Current.Prefs.GetInt(Last_Server_Key, NoServerId);
            // A random pick is held only in curServer; the preference changes only through the
            // setter. While no list is loaded the result stays null, so the next read tries again.
            curServer = (id == NoServerId ? null : GetServer(id)) ?? GetRandomServer();
            return curServer;
        }

        set
        {
            curServer = value;
            var prefs = Player.Current.Prefs;
            if (value != null)
            {
                prefs.SetInt(Last_Server_Key, value.id);
            }
            else
            {
                Debuger.Err("当前服务器被设置为空");
                // With the key gone and curServer null, the next read of CurrentServer draws a
                // random server.
                prefs.DeleteKey(Last_Server_Key);
            }

            prefs.Save();
        }
    }

    public override void Download()
    {
        string url = getDownloadUrl();
        DownloadVersioned(url, priority: true);
    }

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
        }
        else
        {
            Debuger.Err("The server list download failed, download again for 3 seconds");
            CoroutineManager.Singleton?.delayedCall(3, ReDownload);
        }

        // This also runs after a failed fetch, when Content still holds the last text received; it
        // is skipped if none ever came.
        if (!string.IsNullOrEmpty(Content))
        {
            read(Content);
        }

        EndPass(BaseEventID.ServerListLoaded);
    }

    public Server? GetServer(int serverID) => find(serverID).server;

    public ServerGroup? GetServerGroup(int serverID) => find(serverID).group;

    public Server? GetRandomServer()
    {
        if (ServerGroups == null)
        {
            return null;
        }

        // Servers of the player's language are preferred; if there are none, the servers of all
        // groups become candidates.
        var candidates = ServerGroups.Where(g => g.language == PathUtil.resLanguage).SelectMany(g => g.servers).ToList();
        if (candidates.Count == 0)
        {
            candidates = ServerGroups.SelectMany(g => g.servers).ToList();
        }

        if (candidates.Count == 0)
        {
            return null;
        }

        // Summed as long, because many int weights together could exceed the int range.
        long sum = candidates.Sum(s => (long)s.random);
        // Without a positive total there is nothing to weigh by, so each candidate is equally
        // likely.
        if (sum < 1)
        {
            return candidates[Random.Next(0, candidates.Count)];
        }

        // Weights 1, 3 and 6 give r from 0 to 9. Drawing 4 leaves 3, then 0, then -6, so the third
        // server is taken; 0 picks the first and 1 to 3 the second. A server of weight 0 cannot
        // bring r below zero and is not picked here.
        long r = Random.NextInt64(0, sum);
        foreach (var server in candidates)
        {
            r -= server.random;
            if (r < 0)
            {
                return server;
            }
        }

        return ServerGroups.FirstOrDefault()?.servers.FirstOrDefault();
    }

    /// <summary>
    /// Null means no list is loaded; an empty list means no server has the Fluency state.
    /// </summary>
    public List<Server>? GetNewServers() =>
        ServerGroups?.SelectMany(g => g.servers).Where(s => s.state == (int)ServerState.Fluency).ToList();

    public Server? GetWeekVersion()
    {
        if (ServerGroups == null)
        {
            Logger.err("server groups is null");
            return null;
        }

        // Takes the first match in list order, or null when no name contains the text.
        return ServerGroups.SelectMany(g => g.servers).FirstOrDefault(s => s.name.Contains("周版本", StringComparison.Ordinal));
    }

    internal static void ResetForTests() => instance = null;

    /// <summary>
    /// Scans in list order, so the first server wins if an id appears twice. An unknown id or a
    /// missing list gives two nulls.
    /// </summary>
    private (ServerGroup? group, Server? server) find(int id)
    {
        foreach (var group in ServerGroups ?? Array.Empty<ServerGroup>())
        {
            foreach (var server in group.servers)
            {
                if (server.id == id)
                {
                    return (group, server);
                }
            }
        }

        return (null, null);
    }

    private void read(string text)
    {
        JsonNode root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonFormatException e)
        {
            // A damaged list keeps the groups of the last good one.
            Debuger.Err("server list cannot be parsed", e.Message);
            return;
        }

        CloseDesc = root["closeDesc"].Value;
        // The ToArray calls build every group and server before the assignment, so ServerGroups
        // changes from the old list to the complete new one in one step.
        ServerGroups = root["servers"].Children.Select(g => new ServerGroup
        {
            id = g["groupId"].AsInt,
            name = g["groupName"].Value,
            language = g["language"].Value,
            servers = g["servers"].Children.Select(s => new Server
            {
                id = s["id"].AsInt,
                ip = s["ip"].Value,
                port = s["port"].AsInt,
                name = s["name"].Value,
                random = s["random"].AsInt,
                state = s["state"].AsInt,
            }).ToArray(),
        }).ToArray();
    }
}
