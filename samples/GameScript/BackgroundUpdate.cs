using Client.Content.Update;
using Client.Core;

namespace GameScript;

/// <summary>
/// Fetches the bundles the game can run without while the player is on the first screen: the script asks for
/// the background list, starts the download once it arrived, and shows the share done in a corner.
/// </summary>
public static class BackgroundUpdate
{
    private static bool asked;
    private static string shown = "";

    public static void Start()
    {
        if (asked)
            return;
        asked = true;
        Debuger.Log("background update: fetching the list");
        BackFileList.Singleton.CheckUpdate(OnListLoaded, false);
    }

    /// <summary>The corner's line: the share of bytes fetched, or done; empty before the list arrived.</summary>
    public static string Describe()
    {
        var back = BackFileList.Singleton;
        if (!back.IsFileListLoaded())
            return "";
        long total = back.totalSize();
        if (back.isAllLoaded() || total <= 0)
            return ScriptTexts.Get("backgroundDone");
        return ScriptTexts.Format("background", back.getLoadedSize() * 100 / total);
    }

    /// <summary>Shows the progress when it changed; called every frame.</summary>
    public static void Poll()
    {
        if (!asked)
            return;
        string line = Describe();
        if (line == shown)
            return;
        shown = line;
        FirstScreen.ShowBackground(line);
        if (line == ScriptTexts.Get("backgroundDone"))
            Debuger.Log("background update: done");
    }

    /// <summary>Forgets the shown line so the next poll shows it again (a new screen, new texts).</summary>
    public static void Invalidate() => shown = "";

    private static void OnListLoaded()
    {
        Debuger.Log("background update: list loaded, starting the download");
        BackFileList.Singleton.BeginBackDownload();
    }
}
