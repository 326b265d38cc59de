using Client.Content.Json;
using Client.Content.Resources;

namespace LocalServers.Content;

/// <summary>
/// The packed server lists name the local game server with port 0, since its port is chosen when it starts;
/// this fills that port in.
/// </summary>
public static class ServerListPorts
{
    /// <summary>The request paths of the server lists below a content root ("servers/CHANNEL/list.json").</summary>
    public static IEnumerable<string> ListsIn(string contentRoot)
    {
        string servers = Path.Combine(contentRoot, "servers");
        if (!Directory.Exists(servers))
            return [];
        return Directory.GetFiles(servers, "list.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
    }

    /// <summary>The list with every server of port 0 given <paramref name="gamePort"/>; other servers are left as they are.</summary>
    public static string Fill(string listJson, int gamePort)
    {
        var root = JsonNode.Parse(listJson);
        foreach (var group in root["servers"].Children)
        {
            foreach (var server in group["servers"].Children)
            {
                if (server["port"].AsInt == 0)
                    server["port"] = gamePort;
            }
        }
        return root.ToJson();
    }

    /// <summary>Writes every server list of <paramref name="contentRoot"/>, filled in, at the same path below <paramref name="overlayFolder"/>.</summary>
    public static void WriteOverlay(string contentRoot, string overlayFolder, int gamePort)
    {
        foreach (var relative in ListsIn(contentRoot))
        {
            string target = Path.Combine(overlayFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, Fill(File.ReadAllText(Path.Combine(contentRoot, relative)), gamePort));
        }
    }
}
