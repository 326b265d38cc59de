/*
 * Drives the login as a chain of events, with Current as its state. Begin registers the handlers
 * and opens the connection; a successful connect sends the login request, an accepted login asks
 * for the time, and that answer starts ServerClock. The handlers run from Pump, so the chain
 * stands still when it isn't called. Both outcomes refresh the first screen, which takes its login
 * line from Describe.
 */
using Client.Content.Update;
using Client.Core;
using Client.Net;
using LocalServers.Game;

namespace GameScript;

/// <summary>
/// Logs in to the recommended server over TCP through the message front, then asks for the server's clock.
/// Connection results and answers arrive as events on GED.NED, dispatched by <see cref="Pump"/> once a frame;
/// answers are read with the script's own message classes.
/// </summary>
public static class GameLogin
{
    public const int HandleId = 1;
    public const string Account = "player";

    public enum Stage
    {
        Idle,
        Connecting,
        LoggedIn,
        Failed,
    }

    public static Stage Current = Stage.Idle;
    public static int PlayerId;
    public static string Failure = "";
    public static ServerList.Server? Server;

    /// <summary>
    /// Null until Begin sets it, which happens before the handlers are registered; that is why they
    /// can use it without a check.
    /// </summary>
    private static MessageHandle? handle;

    public static void Begin(ServerList.Server server)
    {
        // Only the Idle stage lets a login begin, so a repeated call neither adds the listeners
        // twice nor opens a second connection.
        if (Current != Stage.Idle)
            return;
        Server = server;
        Current = Stage.Connecting;
        handle = MessageHandle.GetInstance(HandleId);
        // Registered before BeginConnect, so no result can be dispatched while nobody listens.
        GED.NED.addListener(MessageHandle.ConnectSucceedEvt, OnConnected);
        GED.NED.addListener(MessageHandle.DisconnectEvt, OnDisconnected);
        GED.NED.addListener(SampleGameMsgIds.Login, OnLoginReply);
        GED.NED.addListener(SampleGameMsgIds.TimeSync, OnTimeReply);
        Debuger.Log("login: connecting", server.name, server.ip + ":" + server.port);
        handle.BeginConnect(server.ip, server.port);
    }

    /// <summary>Hands what arrived on the network threads to the listeners; called every frame.</summary>
    public static void Pump()
    {
        if (handle != null)
            handle.Update(GED.NED);
    }

    private static void OnConnected(GameEvent evt)
    {
        int code = (int)evt.Data!;
        if (code != (int)NetCode.Success)
        {
            Fail("connect " + code);
            return;
        }

        var login = new LoginRequest();
        login.Account = Account;
        handle!.Send(login);
    }

    private static void OnDisconnected(GameEvent evt)
    {
        // Counts only while connecting: a disconnect that follows a failed connect leaves the
        // first reason in Failure.
        if (Current == Stage.Connecting)
            Fail("disconnect " + evt.Data);
    }

    private static void OnLoginReply(GameEvent evt)
    {
        var reply = new LoginReply();
        var received = handle!.GetCurMsg();
        if (received != null && received.ByteContent != null)
            reply.Read(received.ByteContent, 0);
        if (reply.Result != 0)
        {
            Fail("result " + reply.Result);
            return;
        }

        // Set before Refresh at the end, because Describe reads both to build the login line.
        Current = Stage.LoggedIn;
        PlayerId = reply.PlayerId;
        ServerList.Singleton.CurrentServer = Server;
        Debuger.Log("login: logged in", Account, PlayerId);
        handle.Send(new TimeSyncRequest());
        LoginHistory.Fetch(Account);
        FirstScreen.Refresh();
    }

    private static void OnTimeReply(GameEvent evt)
    {
        var reply = new TimeSyncReply();
        var received = handle!.GetCurMsg();
        // Without a body there is no server time to read, so the clock isn't started.
        if (received == null || received.ByteContent == null)
            return;
        reply.Read(received.ByteContent, 0);
        ServerClock.Start(reply.ServerMilliseconds);
    }

    private static void Fail(string why)
    {
        // Stage and reason come before Refresh, so a connect code of 5 shows at once as "connect
        // 5" inside the loginFailed text.
        Current = Stage.Failed;
        Failure = why;
        Debuger.Wrn("login failed", why);
        FirstScreen.Refresh();
    }

    /// <summary>The login line of the first screen.</summary>
    public static string Describe()
    {
        if (Current == Stage.LoggedIn)
            return ScriptTexts.Format("loginOk", PlayerId);
        if (Current == Stage.Failed)
            return ScriptTexts.Format("loginFailed", Failure);
        if (Current == Stage.Connecting)
            return ScriptTexts.Get("loginPending");
        return "";
    }
}
