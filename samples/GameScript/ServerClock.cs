using System.Globalization;
using Client.Core;

namespace GameScript;

/// <summary>
/// The server's clock on screen: the time the server answered sets the client's server clock, and a repeating
/// timer shows it once a second in the server's time zone.
/// </summary>
public static class ServerClock
{
    public static string Text = "";

    private static SimpleInterval? timer;

    public static void Start(long serverMilliseconds)
    {
        TimeUtils.setServerTime(serverMilliseconds);
        if (timer == null)
            timer = new SimpleInterval(true);
        timer.Kill();
        timer.DoAction(1, Tick, true);
    }

    public static void Stop()
    {
        if (timer != null)
            timer.Kill();
    }

    private static void Tick()
    {
        Text = ScriptTexts.Format("clock", TimeUtils.currentServerDateTime2().ToString("HH:mm:ss", CultureInfo.InvariantCulture));
        FirstScreen.ShowClock(Text);
    }
}
