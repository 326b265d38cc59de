/*
 * Checks how port 0 in a server list is replaced by the game server's real port, first on the JSON
 * text alone and then through a content server. ServerListPorts.WriteOverlay writes the filled
 * lists to a second folder, and the server is started with both folders, taking a file from the
 * overlay before the root.
 */
using Client.Content.Json;
using System.Text;
using Client.Content.Resources;
using LocalServers.Content;

namespace LocalServers.Tests.Content;

/// <summary>The packed server lists name the local game server by port 0; a run fills its port in through an overlay.</summary>
public sealed class ServerListOverlayTests : IDisposable
{
    /// <summary>
    /// Two groups with three servers: ids 1 and 11 have port 0, id 2 has a real port that must
    /// survive.
    /// </summary>
    private const string List = """
        {"closeDesc":"","servers":[
          {"groupId":1,"groupName":"a","language":"chinese","servers":[{"id":1,"ip":"127.0.0.1","port":0,"name":"local"},{"id":2,"ip":"10.0.0.2","port":7000,"name":"far"}]},
          {"groupId":2,"groupName":"b","language":"english","servers":[{"id":11,"ip":"127.0.0.1","port":0,"name":"local too"}]}]}
        """;

    private readonly string top = Directory.CreateTempSubdirectory("overlay-tests-").FullName;

    public void Dispose() => Directory.Delete(top, true);

    [Fact]
    public void Fill_gives_every_server_of_port_0_the_game_port_and_leaves_the_others()
    {
        var filled = JsonNode.Parse(ServerListPorts.Fill(List, 4321));

        var ports = filled["servers"].Children.SelectMany(g => g["servers"].Children).Select(s => (s["id"].AsInt, s["port"].AsInt));
        // The servers are flattened group by group, so this also checks that their order is kept.
        Assert.Equal([(1, 4321), (2, 7000), (11, 4321)], ports);
        Assert.Equal("far", filled["servers"][0]["servers"][1]["name"].Value);
    }

    [Fact]
    public void The_overlay_answers_in_place_of_the_roots_file_and_the_rest_comes_from_the_root()
    {
        string root = Path.Combine(top, "root");
        // Only named here; WriteOverlay has to create it.
        string overlay = Path.Combine(top, "overlay");
        Write(root, "servers/a99/list.json", List);
        Write(root, "notice/a99/notice.json", "[]");
        // Lies beside both the root and the overlay, so one step up from either would reach it.
        Write(top, "secret.txt", "outside");
        // The overlay is written before the server starts, and only from lists already in the
        // root.
        ServerListPorts.WriteOverlay(root, overlay, 4321);
        using var server = ContentServer.Start(root, new ContentServerOptions { OverlayFolder = overlay });

        var list = ContentFixture.Finish(Engine.Web.HttpFetch.Get(server.BaseUrl + "servers/a99/list.json?1"));
        var notice = ContentFixture.Finish(Engine.Web.HttpFetch.Get(server.BaseUrl + "notice/a99/notice.json"));
        var escape = RawHttp.Send(server.Port, "GET", "/../secret.txt");

        Assert.True(list.Succeeded, list.Error);
        Assert.Equal(4321, JsonNode.Parse(Encoding.UTF8.GetString(list.Bytes!))["servers"][0]["servers"][0]["port"].AsInt);
        // The notice comes back as the root holds it, so setting an overlay does not hide the
        // root's other files.
        Assert.Equal("[]", Encoding.UTF8.GetString(notice.Bytes!));
        Assert.NotEqual(200, escape.Status);
        // The packed list itself is left as it was, so the next run fills in its own port.
        Assert.Equal(List, File.ReadAllText(Path.Combine(root, "servers/a99/list.json")));
    }

    /// <summary>
    /// Creates the parent folders first, so a test can name nested files in a root that does not
    /// exist yet.
    /// </summary>
    private static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
