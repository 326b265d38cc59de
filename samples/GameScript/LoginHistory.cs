using System.Collections.Generic;
using Client.Content.Update;
using Client.Core;

namespace GameScript;

/// <summary>
/// The servers this account has played on: fetched once the login succeeded, then the listed servers it has
/// a character on are marked on the first screen with the character's level and name.
/// </summary>
public static class LoginHistory
{
    private static bool listening;

    public static void Fetch(string account)
    {
        if (!listening)
        {
            GED.ED.addListener((int)BaseEventID.LoginHistory, OnLoaded);
            listening = true;
        }
        HistoryServer.Singleton.StartDownLoad(account);
    }

    /// <summary>The history line of the first screen: the marked servers of the current server's group.</summary>
    public static string Describe()
    {
        var marks = new List<string>();
        foreach (var server in ServerInfo.CurrentGroupServers())
        {
            var info = HistoryServer.Singleton.GetHistoryInfoById(server.id);
            if (info != null)
                marks.Add(ScriptTexts.Format("historyMark", server.name, info.level, info.roleName));
        }
        if (marks.Count == 0)
            return "";
        return ScriptTexts.Format("history", string.Join("  ", marks));
    }

    private static void OnLoaded(GameEvent evt)
    {
        Debuger.Log("login history loaded", HistoryServer.Singleton.GetHistoryServerList() == null ? 0 : HistoryServer.Singleton.GetHistoryServerList()!.Count);
        FirstScreen.Refresh();
    }
}
