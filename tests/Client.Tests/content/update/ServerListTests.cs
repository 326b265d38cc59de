/*
 * Drives the server list, the login history and the notice against the local content server and
 * checks what they parse, which event they fire and how they behave when a fetch fails. A test
 * publishes a JSON or text body, points the singleton at its URL, starts the fetch and pumps
 * frames until the event id shows up in a shared list. The singletons, the event dispatcher and
 * the resource language are process-wide, so the constructor and Dispose reset the singletons
 * around every test, and the collection keeps these tests from running in parallel with others in
 * it.
 */
using System.Text;
using Client.Content;
using Client.Content.Update;
using Client.Core;
using Client.Tests.Core;
using Engine.Runtime;
using Engine.Storage;
using LocalServers.Content;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class ServerListTests : IDisposable
{
    private const string ListPath = "servers/a99/list.json";

    /// <summary>
    /// The values are chosen for the assertions: weights 1 and 3 in the Chinese group, two zero
    /// weights in the English one, state 2 on servers 11 and 21 alone, and 周版本 in the name of
    /// server 12 alone.
    /// </summary>
    private const string Body = """
        {"closeDesc":"closed for now","servers":[
          {"groupId":1,"groupName":"CN","language":"chinese","servers":[
            {"id":11,"ip":"127.0.0.1","port":7001,"name":"一区","random":1,"state":2},
            {"id":12,"ip":"127.0.0.1","port":7002,"name":"二区 周版本","random":3,"state":1}]},
          {"groupId":2,"groupName":"EN","language":"english","servers":[
            {"id":21,"ip":"127.0.0.1","port":7003,"name":"One","random":0,"state":2},
            {"id":22,"ip":"127.0.0.1","port":7004,"name":"Two","random":0,"state":4}]}]}
        """;

    private readonly UpdateRig rig = new();
    private readonly List<int> events = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added.
    /// </summary>
    private readonly Action<GameEvent> note;

    public ServerListTests()
    {
        // Matches the language of group 1, so random picks come from servers 11 and 12 until a
        // test changes it.
        PathUtil.resLanguage = "chinese";
        ServerList.ResetForTests();
        HistoryServer.ResetForTests();
        Notice.ResetForTests();
        note = e => events.Add(e.EventId);
        foreach (var id in new[] { BaseEventID.ServerListLoaded, BaseEventID.NoticeLoaded, BaseEventID.LoginHistory })
            GED.ED.addListener((int)id, note);
    }

    public void Dispose()
    {
        foreach (var id in new[] { BaseEventID.ServerListLoaded, BaseEventID.NoticeLoaded, BaseEventID.LoginHistory })
            GED.ED.removeListener((int)id, note);
        ServerList.ResetForTests();
        HistoryServer.ResetForTests();
        Notice.ResetForTests();
        rig.Dispose();
    }

    private static Prefs Prefs => Player.Current.Prefs;

    /// <summary>
    /// Publishes the body and runs one complete fetch. It waits for the event count to grow past
    /// its earlier value, not for a fixed number, so a test can load more than once.
    /// </summary>
    private ServerList LoadList(string body = Body)
    {
        rig.Startup.Content.WriteFile(ListPath, Encoding.UTF8.GetBytes(body));
        var list = ServerList.Singleton;
        list.Reset(7);
        list.SetUrlList([rig.BaseUrl + "servers/{0}/list.json"]);
        // Counted before CheckUpdate, so that an event fired inside that call would also end the
        // wait.
        int before = events.Count;
        list.CheckUpdate(null, false);
        rig.Pump(() => events.Count > before);
        return list;
    }

    [Fact]
    public void The_list_is_read_into_groups_and_fires_its_event()
    {
        var list = LoadList();
        // The number given to Reset travels as the query, and {0} in the URL became the channel
        // "a99".
        Assert.Equal("7", rig.RequestsOf(ListPath).Single().Query);
        Assert.Equal([(int)BaseEventID.ServerListLoaded], events);
        Assert.Equal("closed for now", list.CloseDesc);
        Assert.Equal(2, list.ServerGroups!.Length);
        Assert.Equal(7004, list.GetServer(22)!.port);
        Assert.Equal("EN", list.GetServerGroup(22)!.name);
        Assert.Null(list.GetServer(99));
        Assert.Equal([11, 21], list.GetNewServers()!.Select(s => s.id));
        Assert.Equal(12, list.GetWeekVersion()!.id);
    }

    [Fact]
    public void Weights_pick_the_second_server_three_times_as_often_and_zero_weights_pick_uniformly()
    {
        var list = LoadList();
        // A fixed seed makes the picks repeatable. With weights 1 and 3, 4000 picks give about
        // 1000 and 3000, a ratio near 3.
        list.Random = new Random(1234);
        var picks = Enumerable.Range(0, 4000).Select(_ => list.GetRandomServer()!.id).ToList();
        Assert.Equal([11, 12], picks.Distinct().Order());
        double ratio = picks.Count(id => id == 12) / (double)picks.Count(id => id == 11);
        Assert.InRange(ratio, 2.6, 3.4);

        PathUtil.resLanguage = "english";
        var english = Enumerable.Range(0, 2000).Select(_ => list.GetRandomServer()!.id).ToList();
        // Both English weights are 0, so 2000 picks should split into about 1000 each.
        Assert.InRange(english.Count(id => id == 21), 850, 1150);
        Assert.Equal([21, 22], english.Distinct().Order());

        // No group of the language: every group's servers are candidates, by weight.
        PathUtil.resLanguage = "french";
        // The weights of 11, 12, 21 and 22 are now 1, 0, 0 and 5. A zero weight next to positive
        // ones is never picked, which leaves 11 and 22.
        list.ServerGroups![0].servers[1].random = 0;
        list.ServerGroups[1].servers[1].random = 5;
        Assert.Equal([11, 22], Enumerable.Range(0, 400).Select(_ => list.GetRandomServer()!.id).Distinct().Order());
    }

    [Fact]
    public void The_current_server_comes_from_the_stored_id_else_a_random_one_and_is_stored_only_when_set()
    {
        var list = LoadList();
        list.Random = new Random(7);
        // Reading the current server picks one at random but must not write the preference; the
        // setter does that.
        var first = list.CurrentServer!;
        Assert.Contains(first.id, new[] { 11, 12 });
        Assert.False(Prefs.HasKey(ServerList.Last_Server_Key));
        Assert.Null(list.LastServer);

        list.CurrentServer = list.GetServer(21);
        Assert.Equal(21, Prefs.GetInt(ServerList.Last_Server_Key));
        // Drops the choice held in memory, so the 21 read below can come only from the stored
        // preference.
        ServerList.ResetForTests();
        list = LoadList();
        Assert.Equal(21, list.CurrentServer!.id);
        Assert.Equal(21, list.LastServer!.id);

        // No server has id 99: LastServer then gives null, while CurrentServer falls back to a
        // random pick.
        Prefs.SetInt(ServerList.Last_Server_Key, 99);
        ServerList.ResetForTests();
        list = LoadList();
        list.Random = new Random(7);
        Assert.Null(list.LastServer);
        Assert.Contains(list.CurrentServer!.id, new[] { 11, 12 });

        list.CurrentServer = null;
        Assert.False(Prefs.HasKey(ServerList.Last_Server_Key));
    }

    [Fact]
    public void A_failed_fetch_keeps_the_previous_groups_fires_the_event_and_tries_again_after_three_seconds()
    {
        var list = LoadList();
        rig.Startup.Server.SetFault(ListPath, ContentFault.ServerError with { Times = 1 });
        int before = events.Count;
        list.CheckUpdate(null, false);
        rig.Pump(() => events.Count > before);
        Assert.Equal(2, list.ServerGroups!.Length);
        Assert.Contains(rig.Lines, l => l.Contains("The server list download failed"));

        // Failure already fired one event, so the wait is for a second one, from the retry. At
        // scale 5, three seconds of game time pass in about 0.6 s of wall time.
        rig.Pump(() => events.Count > before + 1, timeScale: 5);
        // The first load, the failed fetch and the retry.
        Assert.Equal(3, rig.RequestsOf(ListPath).Count);
    }

    [Fact]
    public void The_history_of_an_account_is_fetched_once_escaped_and_sorted_latest_first()
    {
        rig.Startup.Content.WriteFile("login/a b/history.json", Encoding.UTF8.GetBytes("""
            [{"role_name":"甲","server_id":11,"level":30,"icon":2,"login_time":100},
             {"role_name":"乙","server_id":12,"level":5,"icon":1,"login_time":300},
             {"role_name":"丙","server_id":11,"level":31,"icon":2,"login_time":200}]
            """));
        var history = HistoryServer.Singleton;
        history.Reset(-1);
        history.SetUrlList([rig.BaseUrl + "login/{0}/history.json"]);

        history.StartDownLoad("a b");
        rig.Pump(() => events.Contains((int)BaseEventID.LoginHistory));
        // Asking again for the same account must send nothing; the extra frames give a stray
        // request the chance to show up.
        history.StartDownLoad("a b");
        rig.Startup.Engine.Step(3, 0.1);
        Assert.Single(rig.Startup.Server.Requests);
        Assert.Equal("-1", rig.Startup.Server.Requests[0].Query);

        // Server 11 occurs twice, with login times 100 and 200. The later record represents it, so
        // the order is 12 (300), then 11 (200).
        Assert.Equal([12, 11], history.GetHistoryServerList()!.Select(h => h.serverId));
        Assert.Equal("丙", history.GetHistoryInfoById(11)!.roleName);
        Assert.Null(history.GetHistoryInfoById(99));

        // Unlike StartDownLoad, this fetches again although the account's history is already
        // loaded.
        history.RestartDownLoad("a b");
        rig.Pump(() => events.Count(e => e == (int)BaseEventID.LoginHistory) == 2);
        Assert.Equal(2, rig.Startup.Server.Requests.Count);
    }

    [Fact]
    public void A_failed_notice_keeps_its_text_and_still_fires()
    {
        rig.Startup.Content.WriteFile("notice/a99/notice.json", Encoding.UTF8.GetBytes("维护公告"));
        var notice = Notice.Singleton;
        notice.Reset(3);
        notice.SetUrlList([rig.BaseUrl + "notice/{0}/notice.json"]);
        notice.CheckUpdate(null, true);
        rig.Pump(() => events.Contains((int)BaseEventID.NoticeLoaded));
        Assert.Equal("维护公告", notice.Content);

        rig.Startup.Server.SetFault("notice/a99/notice.json", ContentFault.NotFound);
        notice.CheckUpdate(null, false);
        // The event fires on failure too, so the second one marks the end of the failed fetch; the
        // text must still be that of the first.
        rig.Pump(() => events.Count(e => e == (int)BaseEventID.NoticeLoaded) == 2);
        Assert.Equal("维护公告", notice.Content);
        Assert.Contains(rig.Lines, l => l.Contains("notice 下载失败"));
    }
}
