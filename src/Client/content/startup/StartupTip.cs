using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using Engine.Runtime;

namespace Client.Content.Startup;

/// <summary>
/// The one way the start-up steps and the downloaders talk to the player before the script runs:
/// progress on the loading screen, the confirm dialogs and the language window, with texts from
/// <see cref="LanguageConfig"/>. Once the screens are disposed every request shows nothing and runs nothing:
/// a check made in game that fails must neither end the game nor act on a choice the player never made.
/// </summary>
public sealed class StartupTip
{
    public static StartupTip Singleton => Singleton<StartupTip>.Instance;

    public void TipProgress(string seg, float progress, long totalSize, bool hideProgress)
    {
        var panel = LoadingPanel.Singleton;
        if (panel == null)
            return;
        float p = Math.Min(progress, 1f);
        float loadedKiB = totalSize * p / 1024f;
        float totalKiB = totalSize / 1024f;
        switch (seg)
        {
            case "ApplicationUpdater":
                panel.ShowTip(p <= 0 ? LanguageConfig.downloadNewVersion : StartupText.Format(LanguageConfig.downloadNewVersionParam, loadedKiB, totalKiB));
                panel.SetProgress(hideProgress ? -1 : p);
                break;
            case "ForceFileList":
                if (hideProgress)
                {
                    panel.ShowTip(LanguageConfig.loadingRes);
                    panel.SetProgress(-1);
                }
                else
                {
                    panel.ShowTip(StartupText.Format(LanguageConfig.updatingResParam, loadedKiB, totalKiB));
                    panel.SetProgress(p);
                }
                break;
            case "VersionConfig":
                panel.ShowTip(LanguageConfig.checkForUpdate);
                panel.SetProgress(-1);
                break;
        }
    }

    public void TipNoNetwork(string seg, Action? cbYes, Action? cbNo) =>
        twoWay(seg, LanguageConfig.neterror, cbYes, cbNo);

    public void TipWriteFileError(string seg, Action? cbYes, Action? cbNo) =>
        twoWay(seg, LanguageConfig.writeFileFailed, cbYes, cbNo);

    public void TipNewAppUpdate(string curVer, string oldVer, Action? yesCb, Action? noCb)
    {
        string tip = StartupText.Format(LanguageConfig.foundNewVersion, curVer, oldVer);
        var panel = PopupPanel.Singleton;
        if (panel == null)
        {
            afterDisposal("TipNewAppUpdate");
            return;
        }
        panel.ShowTip(tip, yesCb, noCb);
    }

    public void TipForRestartGame(string? tip, Action? cb)
    {
        var panel = PopupPanel.Singleton;
        var action = cb ?? QuitApplication;
        if (panel == null)
        {
            afterDisposal("TipForRestartGame");
            return;
        }
        panel.ShowTip(tip, action, null);
    }

    public void TipForceResUpdate(string? title, string? tip, long size, Action? callback)
    {
        var panel = PopupPanel.Singleton;
        if (panel == null)
        {
            afterDisposal("TipForceResUpdate");
            return;
        }
        string text = ForceResText(tip);
        panel.ShowTip(StartupText.Format(text, size / 1024f), callback, QuitApplication);
    }

    /// <summary>The text for the current language from "language+text" pairs separated by ";".</summary>
    public static string ForceResText(string? tip)
    {
        tip ??= string.Empty;
        string? current = null;
        string? fallback = null;
        foreach (var piece in tip.Split(';'))
        {
            var parts = piece.Split('+');
            if (parts.Length < 2)
                continue;
            if (parts[0] == PathUtil.resLanguage)
                current = parts[1];
            else if (parts[0] == LanguageConfig.DefaultLanguage)
                fallback = parts[1];
        }
        return current ?? fallback ?? tip;
    }

    public void ShowLanguageSelect(JsonNode? array, Action<string>? callback)
    {
        var panel = LanguagePanel.Singleton;
        if (panel == null)
        {
            EngineLog.Warning("StartupTip: language window asked for after the start-up screens were disposed");
            return;
        }
        panel.Show(array, callback, PathUtil.resLanguage);
    }

    public void DisposeView()
    {
        LanguagePanel.Dispose();
        LoadingPanel.Dispose();
        PopupPanel.Dispose();
    }

    /// <summary>Asks the engine to end the application.</summary>
    public static void QuitApplication()
    {
        EngineLog.Info("StartupTip: quit");
        if (Player.HasCurrent)
            Player.Current.App.Quit();
    }

    /// <summary>Runs a dialog's action, keeping an exception from it out of the caller.</summary>
    internal static void Run(Action? action)
    {
        if (action == null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    private static void twoWay(string seg, string text, Action? yes, Action? no)
    {
        var panel = PopupPanel.Singleton;
        if (panel == null)
        {
            afterDisposal(seg + " " + text);
            return;
        }
        panel.ShowTip(text, yes, no ?? QuitApplication);
    }

    /// <summary>No screen can ask any more: the request is only logged, so the failure behind it is not lost.</summary>
    private static void afterDisposal(string what) =>
        EngineLog.Warning("StartupTip: dialog " + what + " asked for after the start-up screens were disposed; nothing shown");
}
