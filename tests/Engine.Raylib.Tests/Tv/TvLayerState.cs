/*
 * Puts the static fields of the TV layer back to their starting values, because they outlive any
 * single player. Tests call it before they create a player and again after they shut it down.
 */
using Client.Content.Startup;
using Client.Tv;
using Engine.UI;
using QuorvSDK;

namespace Engine.Raylib.Tests.Tv;

/// <summary>The TV layer keeps process-wide state (hooks, registry, handler, packages); each test starts and ends without it.</summary>
internal static class TvLayerState
{
    public static void Reset()
    {
        UIElementHooks.Uninstall();
        UIPackage.RemoveAllPackages();
        ClickableElementData.AllGObjectsData = [];
        ClickableElementData.GListData = [];
        ClickableElementData.ScreenlocalScale = default;
        ClickableElementData.MianCamera = null;
        TVHandler.instance = null;
        TVHandler.mouseShow = null;
        TVHandler.jo = null;
        QuorvInterface.QuorvSingletionRoot = null;
        QuorvInterface.instance = null;
        OutLog.mLines.Clear();
        OutLog.mWriteTxt.Clear();
        HandManager.instance.g_forceMoveRecords = [];
        HandManager.instance.g_shotcutRecores = [];
        // The value that the test for other channels expects when no TV layer has set a rate.
        TvFrameRate.Target = -1;
        ChannelManager.ChannelName = ChannelManager.DefaultChannelName;
        ChannelManager.Channel = ChannelManager.DefaultChannel;
        ChannelManager.NameOverride = null;
    }
}
