using Client.Content.Startup;
using Client.Core;
using Client.Tv;

namespace GameScript;

/// <summary>The TV remote layer: the game starts it itself, and only in the TV channel's build.</summary>
public static class TvLayer
{
    public static void StartInTvChannel()
    {
        if (!TvChannel.IsTv(ChannelManager.ChannelName))
            return;
        QuorvInterface.Instance.OnStart();
        Debuger.Log("TV layer started");
    }
}
