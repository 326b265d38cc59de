using Client.Content;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Core;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>
/// What a new process would start from: every process-wide service of the client dropped, so one test
/// process can boot the client many times (and play a restart, or a kill, between two boots).
/// </summary>
internal static class ClientState
{
    private static readonly int CodeOffset = PathUtil.codeOffset;
    private static readonly string ByteCode = PathUtil.ByteCode;

    public static void Reset()
    {
        Debuger.ResetForTests();
        WWWLoader.Singleton.ResetForTests();
        VersionConfig.Singleton.ResetForTests();
        VersionConfig.IsInAuditing = false;
        ChannelManager.ResetForTests();
        LanguageConfig.ResetForTests();
        LoadingPanel.ResetForTests();
        PopupPanel.ResetForTests();
        LanguagePanel.ResetForTests();
        StartupScreenAssets.ResetForTests();
        LocalConfig.BaseOverride = null;
        StartupManager.Singleton.ResetForTests();
        UIPackage.RemoveAllPackages();
        ForceFileList.ResetForTests();
        BackFileList.ResetForTests();
        LanguageFileList.ResetForTests();
        ApplicationUpdater.ResetForTests();
        ServerList.ResetForTests();
        Notice.ResetForTests();
        HistoryServer.ResetForTests();
        ResourceState.Reset();
        PathUtil.resLanguage = null;
        PathUtil.codeOffset = CodeOffset;
        PathUtil.ByteCode = ByteCode;
        GameLauncher.LocalServers = null;
        Client.Net.MessageHandle.ResetForTests();
        GED.ED.clear();
        GED.NED.clear();
        Engine.Runtime.Log.OutputEnabled = true;
    }
}
