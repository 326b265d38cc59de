using Client.Content;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Core;
using Engine.UI;

namespace GameScript;

/// <summary>
/// The "language" button's menu: one button per language the remote configuration offers, the current one
/// marked. Choosing another downloads what it still needs (its mandatory and background files) with the share
/// done on screen, then makes it the client's language and reads the script's texts in it.
/// </summary>
public static class LanguageMenu
{
    public const string ComponentName = "LanguageMenu";
    public const string EntryPrefix = "lan_";
    public const string CurrentMark = "● ";

    private static UIComponent? shown;
    private static string downloading = "";
    private static string progress = "";

    public static bool IsShown => shown != null;

    public static void Show()
    {
        if (shown != null)
            return;
        var menu = UIPackage.CreateObject(FirstScreen.PackageName, ComponentName) as UIComponent;
        if (menu == null)
        {
            Debuger.Err("language menu: component not found", ComponentName);
            return;
        }

        menu.MakeFullScreen();
        UIStage.Instance.Root.AddChild(menu);
        shown = menu;
        menu.GetChild("title")!.Text = ScriptTexts.Get("languageTitle");
        // Where the language button was, so the same spot opens and closes it; a running download goes on.
        var close = menu.GetChild<UIButton>("closeBtn");
        if (close != null)
            close.OnClick.Add(Close);
        var offered = VersionConfig.Singleton.MultiLanguageList;
        int count = offered == null ? 0 : offered.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = offered![i];
            AddEntry(menu, i, entry["lan"].Value, entry["desc"].Value);
        }
        Debuger.Log("language menu shown", count);
    }

    /// <summary>Follows a running download; called every frame.</summary>
    public static void Poll()
    {
        if (downloading.Length == 0)
            return;
        var files = LanguageFileList.Singleton;
        if (files.IsComplete)
        {
            string language = downloading;
            downloading = "";
            if (files.FailedCount > 0)
            {
                ShowProgress(ScriptTexts.Get("languageFailed"));
                Debuger.Wrn("language files failed", language, files.FailedCount);
                return;
            }
            Switch(language);
            return;
        }
        long total = files.totalSize;
        ShowProgress(ScriptTexts.Format("languageProgress", total <= 0 ? 0 : files.loadedSize * 100 / total));
    }

    private static void AddEntry(UIComponent menu, int index, string language, string desc)
    {
        var button = UIPackage.CreateObject(FirstScreen.PackageName, "Button") as UIButton;
        if (button == null)
            return;
        button.Name = EntryPrefix + language;
        button.SetSize(320, 64);
        button.SetPosition(480, 260 + index * 84);
        button.Text = (language == PathUtil.resLanguage ? CurrentMark : "") + desc;
        button.OnClick.Add(() => Choose(language));
        menu.AddChild(button);
    }

    private static void Choose(string language)
    {
        if (downloading.Length > 0)
            return;
        Debuger.Log("language chosen", language);
        if (language == PathUtil.resLanguage)
        {
            Close();
            return;
        }

        // Nothing left to fetch (all current, or no such files): switch at once.
        if (!LanguageFileList.Singleton.Download(language, null, null, true))
        {
            Switch(language);
            return;
        }
        downloading = language;
        Poll();
    }

    private static void Switch(string language)
    {
        LanguageConfig.SelectLanguage(language);
        Close();
        ScriptTexts.Reload();
        Debuger.Log("language switched", language);
    }

    private static void ShowProgress(string text)
    {
        if (shown == null || text == progress)
            return;
        progress = text;
        shown.GetChild("progressText")!.Text = text;
    }

    private static void Close()
    {
        if (shown == null)
            return;
        shown.RemoveFromParent();
        shown.Dispose();
        shown = null;
        progress = "";
    }
}
